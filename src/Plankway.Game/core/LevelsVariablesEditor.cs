using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's Levels section.</summary>
[Serializable]
public class LevelsVariablesEditor : LevelsVariablesEditorBase, IClonedByFields
{
}
