using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's Input section.</summary>
[Serializable]
public class InputVariablesEditor : InputVariablesEditorBase, IClonedByFields
{
}
