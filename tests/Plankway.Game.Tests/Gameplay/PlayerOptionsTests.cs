/*
 * Checks the settings screen's text size, reduced motion and clear hazards options by tapping
 * their rows in a hosted level and reading the effect elsewhere. Each test builds a LevelHost and
 * steps it; most then go through OpenSettingsAndTap, while others store a value before the level
 * loads. Results are read from the toggles and label on the screen, from the stored keys, and from
 * Text.GlobalScale, HazardLook and LevelFeedback. Text.GlobalScale and the hazard materials are
 * static and outlive a host, so tests that change them put them back before they end.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Options;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The player's options on the settings screen: each does what it says, at once, and is there after a restart.</summary>
[Collection(nameof(ProcessWideLook))]
public class PlayerOptionsTests
{
    /// <summary>
    /// Looked up afresh on each access, so it finds the feedback of whichever level is loaded at
    /// that moment.
    /// </summary>
    private static LevelFeedback Feedback => EngineScenes.FindFirst<LevelFeedback>()!;

    /// <summary>
    /// Finds a row by its node path under the settings card, so renaming a row or moving it out of
    /// the card breaks the tests that tap it.
    /// </summary>
    private static SceneObject Row(string i_Name) =>
        EngineScenes.FindRoot("HUD Canvas")!.Node.Find(ScreensSceneAssembly.SettingsScreenName + "/Card/" + i_Name)!.SceneObject;

    private static SettingsScreen Settings => MenuManagerBase.Instance.GetMenuScreen<SettingsScreen>()!;

    /// <summary>
    /// With no rows it only opens the screen. A name given twice is two presses, and the frame
    /// stepped after each tap keeps them apart.
    /// </summary>
    private static void OpenSettingsAndTap(LevelHost i_Level, params string[] i_Rows)
    {
        // A later call in the same test finds the screen still open and goes straight to the
        // tapping.
        if (!MenuManagerBase.Instance.IsScreenOpened(nameof(SettingsScreen)))
        {
            i_Level.Game.PressKeyFrame(Key.S);
        }

        foreach (var row in i_Rows)
        {
            i_Level.TapButton(Row(row));
            i_Level.Host.Step(1);
        }
    }

    [Fact]
    public void EveryOptionStartsOffAndAt100PercentAndShowsSo()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        OpenSettingsAndTap(level);
        Assert.False(Settings.MotionToggle!.m_State);
        Assert.False(Settings.HazardsToggle!.m_State);
        Assert.Equal("100 %", Settings.TextSizeText!.Value);
        Assert.Equal(1f, Text.GlobalScale);
        Assert.False(HazardLook.IsClear);
        // No texture on the hazard material means the hatching is off.
        Assert.Null(GameArt.Hazard.MainTexture);
    }

    [Fact]
    public void TheOptionsAreStoredUnderTheirOwnKeysAndComeBackAfterARestart()
    {
        // A fresh GUID folder starts with nothing stored, so the first run sees the defaults, and
        // the whole folder can be deleted afterwards.
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var level = new LevelHost(dataDirectory: folder))
            {
                level.Host.Step(2);
                // Two presses on the text size go 100 to 125 to 150.
                OpenSettingsAndTap(level, "Motion Row", "Text Size Row", "Text Size Row", "Hazards Row");
                Assert.Equal("150 %", Settings.TextSizeText!.Value);
                Assert.Equal(1.5f, Text.GlobalScale);
                Assert.True(Settings.MotionToggle!.m_State && Settings.HazardsToggle!.m_State);

                // The framework's three switches are untouched.
                Assert.Equal((false, false, true), (level.Storage.IsMusicMuted, level.Storage.IsSFXMuted, level.Storage.IsVibrationOn));
            }

            // Another run on the same folder: a fresh process would start from the same file.
            Text.GlobalScale = 1f;
            // With both statics back at their defaults, the 1.5 scale and the hatching seen in the
            // second run can only come from the stored values.
            HazardLook.Apply(false);
            var store = new Engine.Storage.KeyValueStore(folder);
            // The switches are stored as 1 for on, the text size as the percentage itself and not
            // as a step index.
            Assert.Equal((1, 150, 1), (store.GetInt(PlayerOptions.k_ReducedMotion), store.GetInt(PlayerOptions.k_TextSize), store.GetInt(PlayerOptions.k_ClearHazards)));
            using (var level = new LevelHost(dataDirectory: folder))
            {
                level.Host.Step(2);
                Assert.Equal(1.5f, Text.GlobalScale);
                Assert.True(HazardLook.IsClear);
                OpenSettingsAndTap(level);
                Assert.Equal("150 %", Settings.TextSizeText!.Value);
                Assert.True(Settings.MotionToggle!.m_State && Settings.HazardsToggle!.m_State);

                // Round again: 150 goes back to 100.
                OpenSettingsAndTap(level, "Text Size Row");
                Assert.Equal(1f, Text.GlobalScale);
            }
        }
        finally
        {
            Text.GlobalScale = 1f;
            HazardLook.Apply(false);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// From 100, one press gives 125, two give 150, and the third wraps round to 100.
    /// </summary>
    [Theory]
    [InlineData(1, "125 %", 1.25f)]
    [InlineData(2, "150 %", 1.5f)]
    [InlineData(3, "100 %", 1f)]
    public void TheTextSizeStepsRoundItsThreeSizes(int i_Presses, string i_Shown, float i_Scale)
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        OpenSettingsAndTap(level, [.. Enumerable.Repeat("Text Size Row", i_Presses)]);
        Assert.Equal(i_Shown, Settings.TextSizeText!.Value);
        Assert.Equal(i_Scale, Text.GlobalScale);
        Text.GlobalScale = 1f;
    }

    [Fact]
    public void AStoredTextSizeThatIsNotOneOfTheThreeReadsAs100()
    {
        // Stored before the level loads, so the load itself has to cope with it. 175 falls back to
        // 100, not to the nearest size, 150.
        using var level = new LevelHost(beforeLoad: game => Engine.Storage.Prefs.SetInt(PlayerOptions.k_TextSize, 175));
        level.Host.Step(2);
        Assert.Equal(100, PlayerOptions.TextSizePercent);
        Assert.Equal(1f, Text.GlobalScale);
    }

    [Fact]
    public void UnderReducedMotionADeathNeitherShakesNorFlashesRedButDarkensTheEdgesBriefly()
    {
        using var level = new LevelHost(3);
        level.Host.Step(2);
        OpenSettingsAndTap(level, "Motion Row");
        level.Game.PressKeyFrame(Key.Escape);
        level.TapToStart();
        // The runner gets no input after the start, so it runs on until a hazard ends the run; the
        // limit of 60 seconds turns a run without a death into a failure.
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f), "the runner never met a hazard");
        level.Host.Step(1);

        Assert.True(Feedback.IsFlashing);
        Assert.True(Feedback.IsVignette);
        Assert.Same(ScreenArt.Vignette, Feedback.Flash!.Sprite);
        // The same flash image serves both looks, so the sprite and a near-black colour together
        // tell the dark edges from the red flash.
        Assert.True(Feedback.Flash.Color.R < 0.1f && Feedback.Flash.Color.G < 0.1f && Feedback.Flash.Color.B < 0.1f, $"not dark: {Feedback.Flash.Color}");
        Assert.False(CameraShake.instance!.IsShaking);
        // Checked frame by frame, because a shake that began late or ended early would slip past a
        // single look.
        for (var i = 0; i < 20; i++)
        {
            level.Host.Step(1);
            Assert.False(CameraShake.instance.IsShaking);
        }

        level.Host.RunSeconds(0.5f);
        Assert.False(Feedback.IsFlashing);
    }

    [Theory]
    [InlineData(false, 260, 150f)]
    [InlineData(true, 130, 75f)]
    public void ReducedMotionThrowsHalfTheConfetti(bool i_Reduced, int i_Burst, float i_Rate)
    {
        // Set before the load, so the option is already in force when the level is built.
        using var level = new LevelHost(2, beforeLoad: _ => PlayerOptions.ReducedMotion = i_Reduced);
        var session = new AutoplaySession(level.Host);
        // At most 5400 steps; a run that never completes leaves the loop quietly and is left to
        // the checks below.
        for (var i = 0; i < 60 * 90 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
        }

        level.Host.Step(2);
        var confetti = level.Level.Win_partical!.GetComponent<ParticleSystem>()!;
        Assert.True(confetti.SceneObject.ActiveSelf);
        Assert.Equal(i_Burst, confetti.Bursts[0].Count);
        Assert.Equal(i_Rate, confetti.EmissionRate);
        // The upper limit allows the burst, 0.2 seconds of emission and 10 spare: 260 to 300 in
        // full, 130 to 155 when reduced, so the two ranges cannot overlap.
        Assert.InRange(confetti.ParticleCount, i_Burst, i_Burst + (int)(i_Rate * 0.2f) + 10);
    }

    [Fact]
    public void ClearHazardsHatchesEveryDeadlySurfaceAtOnceAndOffGivesTheColoursBack()
    {
        try
        {
            using var level = new LevelHost(6);
            level.Host.Step(2);
            var renderers = new List<MeshRenderer>();
            EngineScenes.FindAll(renderers);
            var walls = renderers.Where(r => r.SceneObject.Name == "Deadly Face").ToList();
            Assert.NotEmpty(walls);
            // All the walls share one material, which is why changing it hatches every one of them
            // at once.
            Assert.All(walls, r => Assert.Same(HazardLook.DeadlyFace, r.SharedMaterial));
            Assert.Equal(GameArt.WallBody.Color, HazardLook.DeadlyFace.Color);

            OpenSettingsAndTap(level, "Hazards Row");
            Assert.True(HazardLook.IsClear);
            foreach (var material in new[] { GameArt.Hazard, HazardLook.DeadlyFace, HazardLook.SpikeBase })
            {
                Assert.Same(HazardLook.Hatching, material.MainTexture);
                // White leaves the hatching's own colours untinted.
                Assert.Equal(Color.White, material.Color);
            }

            Assert.Equal(Color.White, GameArt.LavaRim.Color);

            // The hatching reads by brightness: its two bands are far apart in luminance, whatever the hue.
            var light = HazardLook.Hatching.GetPixel(0, 0);
            // An eighth of the width along the same row lands in the other band.
            var dark = HazardLook.Hatching.GetPixel(HazardLook.Hatching.Width / 8, 0);
            Assert.True(Plankway.Game.Tracks.TrackLoader.Contrast(light, dark) > 7f, $"{light} against {dark}");

            // The second tap switches the option off, which must clear the texture as well as
            // restore the colours.
            OpenSettingsAndTap(level, "Hazards Row");
            Assert.Null(GameArt.Hazard.MainTexture);
            Assert.Equal(HazardLook.HazardRed, GameArt.Hazard.Color);
            Assert.Equal(GameArt.WallBody.Color, HazardLook.DeadlyFace.Color);
        }
        finally
        {
            // The materials are shared by the whole process, so they are restored even when a
            // check above fails.
            HazardLook.Apply(false);
        }
    }
}

/// <summary>Tests that change the process-wide look (text size, hazard materials) run one at a time.</summary>
[CollectionDefinition(nameof(ProcessWideLook), DisableParallelization = true)]
public sealed class ProcessWideLook;
