using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the player section.</summary>
[Serializable]
public class PlayerVariablesEditorBase : IClonedByFields
{
}
