using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The built-in player on frames as a window gives them: longer than a sixtieth, and never twice the same.</summary>
public class AutoplayRealFramesTests
{
    /// <summary>Plays one level with the driver, each frame taking what <paramref name="i_FrameTime"/> says.</summary>
    private static AutoplayResult Play(HeadlessHost i_Host, AutoplayDriver i_Driver, Func<float> i_FrameTime)
    {
        AutoplayResult? result = null;
        void OnFinished(AutoplayResult r) => result = r;
        i_Driver.LevelFinished += OnFinished;
        try
        {
            var last = 1f / 60f;
            for (var i = 0; i < 20_000 && (result == null || !i_Driver.IsWaitingForLevel); i++)
            {
                // The window hands the player the time of the frame before, as it has no other.
                var (held, at) = i_Driver.Next(last);
                if (held)
                {
                    i_Host.PressPointer(at);
                }
                else
                {
                    i_Host.MovePointer(at);
                    i_Host.ReleasePointer();
                }

                last = i_FrameTime();
                i_Host.StepTaking(last);
            }
        }
        finally
        {
            i_Driver.LevelFinished -= OnFinished;
        }

        return result ?? throw new TimeoutException("the level did not end");
    }

    public static TheoryData<int, float, float> Levels()
    {
        var data = new TheoryData<int, float, float>();
        for (var level = 1; level <= 10; level++)
        {
            data.Add(level, 1f / 30f, 1f / 30f);   // a steady slow window
            data.Add(level, 1f / 75f, 1f / 22f);   // frames anywhere between
            data.Add(level, -1f, 0f);              // mostly quick, with a hitch now and then
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBuiltInPlayerWinsOnTheFrameTimesAWindowGives(int i_Level, float i_Shortest, float i_Longest)
    {
        using var game = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, i_Level));
        var random = new Random(i_Level * 7919);
        var frame = 0;
        Func<float> frameTime = i_Shortest > 0f
            ? () => i_Shortest + ((float)random.NextDouble() * (i_Longest - i_Shortest))
            : () => ++frame % 45 == 0 ? 0.1f : 1f / 60f;
        var result = Play(game.Host, new AutoplayDriver(), frameTime);
        Assert.True(result.Won, result.ToString());
        Assert.Equal(i_Level, result.Level);
    }
}
