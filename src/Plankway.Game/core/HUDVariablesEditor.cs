using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's HUD section.</summary>
[Serializable]
public class HUDVariablesEditor : HUDVariablesEditorBase, IClonedByFields
{
}
