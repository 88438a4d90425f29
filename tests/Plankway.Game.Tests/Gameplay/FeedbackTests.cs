/*
 * Plays real levels without a window and checks what appears on screen at each moment: the "+1"
 * signs, the finish gate, the death flash and shake, the win effects and the coins of the bonus
 * claim. Each test opens a LevelHost and either taps once and lets the runner go unsteered, or has
 * an AutoplaySession play to the point of interest. It then steps a few frames and reads
 * LevelFeedback, the HUD, the camera or the particles. Many checks depend on the frame at which
 * they run, so added or removed steps can change their result.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>What a player sees in answer to each moment: coins, a death, the win and the bonus claim.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Searches the current scene on every use, so it follows the level host of the running test.
    /// It needs a loaded level: before that there is nothing to find.
    /// </summary>
    private static LevelFeedback Feedback => Engine.Core.Scenes.FindFirst<LevelFeedback>()!;

    [Fact]
    public void EachCoinRaisesAPlusOneOverTheRunnerAndBumpsTheCounterThenBothSettle()
    {
        using var level = new LevelHost();
        level.TapToStart();
        // The bump scales the parent that holds the coin icon, not the icon itself, so the
        // parent's scale is the one to watch.
        var counter = level.Hud.coin_image!.Node.Parent!;
        Assert.True(level.Host.RunUntil(() => level.Level.Lvl_vise_coin_counter > 0, 10f));
        level.Host.Step(3);

        // One "+1" for each coin picked up so far (coins in a line may come a few frames apart).
        var shown = Feedback.CoinPops.Where(p => p.SceneObject.ActiveSelf).ToList();
        // The signs come from a fixed set that is reused, so no more can show than the set holds,
        // however many coins were taken.
        Assert.Equal(Math.Min(level.Level.Lvl_vise_coin_counter, Feedback.CoinPops.Length), shown.Count);
        var pop = shown[0];
        Assert.Equal("+1", pop.Value);
        Assert.True(counter.LocalScale.X > 1.05f, $"the counter did not bump ({counter.LocalScale.X})");

        // Placed over the runner on screen, and rising.
        var runner = Camera.Main!.WorldToScreenPoint(level.Player.Node.Position + new Vector3(0f, 0.75f, 0f));
        // The sign lives in screen coordinates and the runner in the world, so a point above the
        // runner is projected first. Only the horizontal distance is checked, as the sign is
        // already climbing.
        Assert.True(MathF.Abs(pop.Node.Position.X - runner.X) < 20f, $"pop at {pop.Node.Position}, runner at {runner}");
        var y = pop.Node.Position.Y;
        level.Host.Step(6);
        // Screen Y grows downward, so a rising sign has a smaller Y.
        Assert.True(pop.Node.Position.Y < y, "the +1 does not rise");

        // A run of coins may keep it going; once the coins stop for a second, everything settles.
        Assert.True(
            level.Host.RunUntil(() => Feedback.CoinPops.All(p => !p.SceneObject.ActiveSelf) && MathF.Abs(counter.LocalScale.X - 1f) < 1e-3f, 20f),
            "the +1 or the bump never settled");
    }

    [Fact]
    public void TheFinishGateStandsUntilTheRunnerIsThroughThenSinksUnderTheRoad()
    {
        using var level = new LevelHost(1);
        var session = new Plankway.Game.Autoplay.AutoplaySession(level.Host);
        level.Host.Step(2);
        var flag = Engine.Core.Scenes.FindFirst<FinishFlag>()!;
        var def = Plankway.Game.Tracks.TrackLibrary.Definitions[1];
        // The road height is taken at the flag's own distance along the path, since the road need
        // not be level.
        var road = level.Level.Path!.path!.GetPointAtDistance(def.FlagAt).Y;
        var standing = flag.Node.Position.Y;
        Assert.True(MathF.Abs(standing - road) < 0.05f, $"the gate stands at {standing}, the road at {road}");
        // The session is stepped inside the condition so that the runner keeps being steered while
        // the host waits. Stopping one unit short of the flag proves the gate does not sink early.
        Assert.True(level.Host.RunUntil(() => { session.Step(); return level.Follower.DistanceTravelled > def.FlagAt - 1f; }, 60f));
        Assert.False(flag.IsSinking);
        Assert.Equal(standing, flag.Node.Position.Y, 3);

        Assert.True(level.Host.RunUntil(() => { session.Step(); return level.Follower.DistanceTravelled > def.FinishAt + 0.5f; }, 10f));
        Assert.True(flag.IsSinking);
        var parts = new List<MeshRenderer>();
        flag.SceneObject.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        // Adding a part's whole vertical scale to its position is a strict bound on its top: for a
        // part one unit high before scaling, it holds whether the pivot is at the base or the
        // centre.
        Assert.All(parts, p => Assert.True(p.Node.Position.Y + p.Node.LossyScale.Y < road + 0.01f, $"{p.SceneObject.Name} still shows at {p.Node.Position.Y}"));
    }

    [Fact]
    public void PlusOnesOfCoinsTakenMomentsApartDoNotCoverEachOther()
    {
        using var level = new LevelHost(2);
        level.TapToStart();
        level.Host.Step(2);
        var coins = new List<CoinHandler>();
        Engine.Core.Scenes.FindAll(coins);
        var scale = Feedback.Canvas!.ScaleFactor;
        var closest = float.MaxValue;
        for (var frame = 0; frame < 60; frame++)
        {
            // A coin onto the runner every fourth frame, six in all.
            if (frame % 4 == 0 && frame < 24)
            {
                // Frames 0, 4, 8, 12, 16 and 20 use coins 0 to 5, so six pickups fall within a
                // third of a second and their signs must share the screen.
                coins[frame / 4].Node.Position = level.Player.Node.Position + new Vector3(0f, 0.27f, 0f);
            }

            level.Host.Step(1);
            // Signs that have faded past half are left out, as an overlap with them hardly shows.
            var shown = Feedback.CoinPops.Where(p => p.SceneObject.ActiveSelf && p.Color.A > 0.5f).ToList();
            for (var a = 0; a < shown.Count; a++)
            {
                for (var b = a + 1; b < shown.Count; b++)
                {
                    // "+1" at 80 points is about 90 wide and 65 tall: apart in either direction is enough.
                    var d = shown[a].Node.Position - shown[b].Node.Position;
                    // The gap is measured in sign sizes, and the larger of the two directions
                    // counts. At scale 1, signs 70 pixels apart vertically give 70 / 65, about
                    // 1.08, and pass; at scale 2 the signs are twice as large and the same gap
                    // gives 0.54.
                    var apart = MathF.Max(MathF.Abs(d.X) / 90f, MathF.Abs(d.Y) / 65f) / scale;
                    closest = MathF.Min(closest, apart);
                }
            }
        }

        // Without this check the next could pass for nothing: if no two signs were ever visible
        // together, the smallest gap would stay at float.MaxValue.
        Assert.Equal(6, level.Level.Lvl_vise_coin_counter);
        Assert.True(closest >= 1f, $"two pops came within {closest:0.00} of their size of each other");
    }

    [Fact]
    public void ADeathFlashesAtOnceAndShakesTheCameraBrieflyAndThePanelStillWaitsASecond()
    {
        using var level = new LevelHost(3);
        level.TapToStart();
        var camera = Camera.Main!.Node;
        // Nobody steers after the tap, so the runner goes on until a hazard ends the run.
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f), "the runner never met a hazard");
        level.Host.Step(1);

        Assert.True(Feedback.IsFlashing);
        Assert.True(Feedback.Flash!.Color.A > 0.5f);
        Assert.True(CameraShake.instance!.IsShaking);
        var shaken = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            shaken.Add(camera.Position);
            level.Host.Step(1);
        }

        // Neighbouring samples are compared, and one jump of more than 0.01 is enough. The same
        // limit is used below to show that the camera is still again.
        Assert.True(shaken.Zip(shaken.Skip(1)).Max(p => Vector3.Distance(p.First, p.Second)) > 0.01f, "the camera did not shake");

        level.Host.RunSeconds(0.5f);
        Assert.False(Feedback.IsFlashing);
        Assert.False(CameraShake.instance.IsShaking);
        Assert.False(level.Hud.m_GameOverPnl!.ActiveSelf);

        // Once the shake is over the camera follows smoothly again: no offset left behind.
        var a = camera.Position;
        level.Host.Step(1);
        Assert.True(Vector3.Distance(a, camera.Position) < 0.01f);
        // About two thirds of a second have passed since the death, so a panel due after one
        // second must open within this wait.
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 1f));
    }

    [Fact]
    public void AtTheWinTheLandedPlatformLightsUpItsLabelPopsConfettiBurstsAndThePanelNamesThePlatform()
    {
        using var level = new LevelHost(2);
        var session = new AutoplaySession(level.Host);
        // The limit of 5400 frames, 90 seconds at 60 a second, keeps a level that is never
        // finished from hanging the test; the assertion after the loop then reports it.
        for (var i = 0; i < 60 * 90 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
        }

        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
        level.Host.Step(2);
        var landed = level.Player.LandedPlatform!;
        Assert.Same(landed, Feedback.LandedPlatform);
        var label = landed.GetComponentInChildren<TextLabel3D>(includeInactive: true)!;
        Assert.Equal("x" + Feedback.LandedNumber, label.Text);

        // Lit: a material of its own, unlit, brighter than the colour the staircase gave it and than its neighbour,
        // and breathing; the neighbour keeps its band colour.
        var renderer = landed.GetComponent<MeshRenderer>()!;
        // Platform numbers start at 1 and child indexes at 0, so the landed number is itself the
        // index of the next platform: landing on 7 reads index 7, platform 8. The hundredth has no
        // next one, so index 98, platform 99, is taken instead.
        var neighbour = landed.Node.Parent!.GetChild(Feedback.LandedNumber < 100 ? Feedback.LandedNumber : 98).SceneObject.GetComponent<MeshRenderer>()!;
        static float Sum(Color c) => c.R + c.G + c.B;
        var glow = renderer.SharedMaterial!;
        // The platforms share the staircase materials, so lighting one up needs a material outside
        // that set; recolouring a shared one would light other platforms as well.
        Assert.DoesNotContain(glow, GameArt.StairColours);
        Assert.Contains(neighbour.SharedMaterial!, GameArt.StairColours);
        Assert.True(glow.Unlit);
        Assert.True(Sum(glow.Color) > Sum(neighbour.SharedMaterial!.Color) + 0.3f);
        // Kept for comparison half a pop later, when the colour must differ while the material
        // object is the same: the glow changes its own colour and is not swapped for another.
        var lit = glow.Color;

        // The label's resting scale undoes the platform's stretch (1/50 upward).
        level.Host.RunSeconds(LevelFeedback.LandPopSeconds / 2f);
        // Halfway through the pop the label must be over 1.4 times its resting height, that is
        // above 0.028 instead of 0.02.
        Assert.True(label.Node.LocalScale.Y > (1f / 50f) * 1.4f, $"the label did not pop ({label.Node.LocalScale.Y * 50f})");
        Assert.Same(glow, renderer.SharedMaterial);
        Assert.NotEqual(lit, glow.Color);

        // A big sign over the runner names the platform, facing the camera.
        var sign = Feedback.LandedSign!;
        Assert.True(sign.SceneObject.ActiveSelf);
        Assert.Equal(label.Text, sign.Text);
        Assert.Equal(LabelFacing.Camera, sign.Facing);
        Assert.True(sign.Node.Position.Y > level.Player.Node.Position.Y + 0.5f);

        var confetti = level.Level.Win_partical!.GetComponent<ParticleSystem>()!;
        Assert.True(confetti.ParticleCount >= 200, $"only {confetti.ParticleCount} confetti");

        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameCompletePnl!.ActiveSelf, 3f));
        var reached = level.Hud.m_GameCompletePnl!.Node.Find("Card/Platform Reached")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("PLATFORM " + label.Text, reached.Value);
    }

    [Fact]
    public void TheClaimedCoinsFlyIntoTheCounterIconNotBesideTheButton()
    {
        using var level = new LevelHost(1);
        var session = new AutoplaySession(level.Host);
        level.Host.Step(2);
        var hud = level.Hud;
        // The session also handles the win panel; the button ceasing to be interactable is the
        // sign that the bonus has been claimed, and timing starts from there.
        for (var i = 0; i < 60 * 90 && hud.m_GameComplete_WatchVideo_btn!.GetComponent<Button>()!.Interactable; i++)
        {
            session.Step();
        }

        var icon = hud.coin_image!.Node;
        // The icon's own local position is relative to its parent, while the flying coins are
        // children of the HUD. The two values must differ here, or mixing them up would go
        // unnoticed; the next checks compare both as world positions.
        Assert.NotEqual(icon.LocalPosition, hud.CoinIconTarget());
        Assert.Equal(icon.Position.X, hud.Node.TransformPoint(hud.CoinIconTarget()).X, 1);
        Assert.Equal(icon.Position.Y, hud.Node.TransformPoint(hud.CoinIconTarget()).Y, 1);

        var button = hud.m_GameComplete_WatchVideo_btn!.Node.Position;
        // Read before the bonus is stored. The claim adds three times the coins of this level, so
        // 12 coins picked up would raise a total of 200 to 236.
        var total = level.Level.CoinCounter;
        level.Host.RunSeconds(1.05f);

        // The bonus is stored at one second, and the counter bumps with it.
        Assert.Equal(total + (level.Level.Lvl_vise_coin_counter * 3), level.Level.CoinCounter);
        Assert.True(icon.Parent!.LocalScale.X > 1.05f, "the counter did not bump for the bonus");
        level.Host.RunSeconds(0.35f);
        // The flying coins are direct children of the HUD and are recognised by their name prefix;
        // inactive ones are skipped.
        var coins = Enumerable.Range(0, hud.Node.ChildCount).Select(hud.Node.GetChild)
            .Where(c => c.SceneObject.Name.StartsWith("Coin_image_", StringComparison.Ordinal) && c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(10, coins.Count);
        var span = Vector2.Distance(new Vector2(button.X, button.Y), new Vector2(icon.Position.X, icon.Position.Y));
        // The allowed distance scales with the flight from button to icon: over 500 pixels a coin
        // must be within 60 of the icon, so coins that stopped near the button fail. Depth is
        // ignored.
        Assert.All(coins, c => Assert.True(
            Vector2.Distance(new Vector2(c.Position.X, c.Position.Y), new Vector2(icon.Position.X, icon.Position.Y)) < span * 0.12f,
            $"a coin at {c.Position} is still far from the icon at {icon.Position}"));
    }
}
