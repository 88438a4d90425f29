using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's debug section.</summary>
[Serializable]
public class DebugVariablesEditor : DebugVariablesEditorBase, IClonedByFields
{
}
