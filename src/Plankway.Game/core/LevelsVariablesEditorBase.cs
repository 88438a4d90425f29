using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the Levels section of the game configuration.</summary>
[Serializable]
public class LevelsVariablesEditorBase : IClonedByFields
{
}
