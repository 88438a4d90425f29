using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the HUD section of the game configuration.</summary>
[Serializable]
public class HUDVariablesEditorBase : IClonedByFields
{
}
