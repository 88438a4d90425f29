using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the Input section of the game configuration.</summary>
[Serializable]
public class InputVariablesEditorBase : IClonedByFields
{
}
