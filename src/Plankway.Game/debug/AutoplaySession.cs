using System.Numerics;
using Plankway.Engine;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Autoplay;

/// <summary>
/// Plays the real game scene on a headless host with the built-in player: taps to start, holds and releases the
/// pointer as the <see cref="AutoPlayer"/> decides, and presses the result panels' buttons to go on.
/// </summary>
public sealed class AutoplaySession
{
    private readonly HeadlessHost m_Host;

    public AutoplaySession(HeadlessHost host) => m_Host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Whether to claim the threefold coins after a win (otherwise the plain "next" button).</summary>
    public bool ClaimBonus { get; init; } = true;

    /// <summary>Plays the level that is loaded now, through its result panel, until the next level is loaded.</summary>
    public AutoplayResult PlayLevel(float maxSeconds = 180f)
    {
        var scene = Scenes.Active;
        m_Host.Step(3);
        var gm = GameManager.Instance;
        var level = gm.CurrentLevelID;
        var track = gm.LevelID;
        var definition = TrackLibrary.Definitions[track];
        var bot = new AutoPlayer(definition);
        var hud = CanvasManager.instance!;
        var player = PlayerControler.instance!;
        var follower = PathFollower.instance!;

        Tap(hud.m_Tap_to_start!);
        var seconds = 0f;
        var frames = (int)(maxSeconds / m_Host.FrameTime);
        for (var i = 0; i < frames && GameManager.Mode == GameManager.e_EnumGameMode.Playing; i++)
        {
            var vp = gm.Path!.path!;
            var d = follower.DistanceTravelled;
            var road = vp.GetPointAtDistance(d, Engine.Paths.EndOfPathInstruction.Stop).Y;
            var body = player.Body;
            var hold = bot.Decide(d, player.Node.Position.Y - road, body?.Velocity.Y ?? 0f, follower.speed, player.m_stairs_list.Count, m_Host.FrameTime);
            if (hold)
            {
                m_Host.PressPointer(new Vector2(Screen.Width / 2f, Screen.Height * 0.6f));
            }
            else
            {
                m_Host.ReleasePointer();
            }

            m_Host.Step();
            seconds += m_Host.FrameTime;
        }

        m_Host.ReleasePointer();
        var won = GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete;
        var coins = gm.Lvl_vise_coin_counter;
        var planks = player.m_stairs_list.Count;

        // Wait for the panel, then press its button as a player would.
        var panel = won ? hud.m_GameCompletePnl! : hud.m_GameOverPnl!;
        m_Host.RunUntil(() => panel.ActiveInHierarchy, 5f);
        m_Host.Step(10);
        if (won)
        {
            Tap(ClaimBonus ? hud.m_GameComplete_WatchVideo_btn! : panel.Node.Find("Card/Next Button")!.SceneObject);
        }
        else
        {
            Tap(panel.Node.Find("Card/Retry Button")!.SceneObject);
        }

        m_Host.RunUntil(() => !ReferenceEquals(Scenes.Active, scene), 5f);
        return new AutoplayResult(level, track, won, coins, planks, seconds);
    }

    private void Tap(SceneObject button)
    {
        var rect = button.GetComponent<RectLayout>()!.GetScreenRect();
        m_Host.Tap(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
    }
}
