using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Gameplay tuning: the pulse played per step and the time between steps.</summary>
[Serializable]
public class GamePlayVariablesEditor : GamePlayVariablesEditorBase, IClonedByFields
{
    public eHapticKind StairHaptic = eHapticKind.LightImpact;

    /// <summary>Seconds between two steps while the finger is held.</summary>
    public float StairCreationDelay = 0.055f;
}
