using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>
/// The gameplay tuning asset. A freshly made asset holds the defaults below; the shipped one may carry
/// other values. Nothing writes it at run time.
/// </summary>
[Serializable]
public class GameConfig : GameConfigBase, IClonedByFields
{
    public DebugVariablesEditor Debug = new();
    public InputVariablesEditor Input = new();
    public GamePlayVariablesEditor GamePlay = new();
    public LevelsVariablesEditor Levels = new();
    public HUDVariablesEditor HUD = new();
    public PlayerVariablesEditor Player = new();
    public CameraVariablesEditor Camera = new();
}
