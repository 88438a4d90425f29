/*
 * Starts the game on saved integers at the edges of their range and checks that reads clamp while
 * the stored number stays as it was. The two level tests go through a real file: each makes its
 * own temp folder, lets the host's using block end before the folder is opened a second time, and
 * deletes the folder in a finally block. The coin and track tests go through Prefs instead, the
 * first before the scene loads and the second while it runs.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Gameplay;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Storage;

/// <summary>Saves holding levels and coin totals no real play produces: the game starts, says which key, and wraps nothing.</summary>
public class OutOfRangeSaveTests
{
    /// <summary>
    /// The value one above the top catches a clamp that is off by one, and the two int extremes
    /// catch arithmetic that overflows before it clamps.
    /// </summary>
    public static TheoryData<int, int, int> StoredLevels => new()
    {
        // Stored "HighScoreLevel", the level played, its track.
        { -7, 1, 1 },
        { 0, 1, 1 },
        { int.MinValue, 1, 1 },
        { int.MaxValue, StorageManagerBase.k_MaxLevel, 0 },
        { StorageManagerBase.k_MaxLevel + 1, StorageManagerBase.k_MaxLevel, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void AStoredLevelOutOfRangeIsPlayedClampedWithOneWarningAndLeftInTheFile(int i_Stored, int i_Played, int i_Track)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var file = new KeyValueStore(folder);
            // Seeds the file through a separate store and flushes it, so the number is on disk
            // before the host starts.
            file.SetInt(StorageManagerBase.k_HighScoreLevel, i_Stored);
            file.Flush();

            using (var level = new LevelHost(dataDirectory: folder))
            {
                level.Host.Step(30);
                Assert.Equal(i_Played, level.Storage.CurrentLevel);
                Assert.Equal(i_Track, level.Level.LevelID);
                Assert.Equal($"Total_Path_{i_Track}", level.Level.Path!.Name);
                Assert.Equal(i_Played.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Hud.m_LevelId_Text!.Value);
                Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);
                // Single fails on no line as well as on two, so thirty steps must produce exactly
                // one line naming the key.
                Assert.Single(level.Host.LogLines, l => l.Contains("\"HighScoreLevel\"", StringComparison.Ordinal));
            }

            // Reading the value did not write the clamped one back.
            Assert.Equal(i_Stored, new KeyValueStore(folder).GetInt(StorageManagerBase.k_HighScoreLevel));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WinningAtTheHighestLevelKeepsItAndTheNextStartPlaysItAgain()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var level = new LevelHost(StorageManagerBase.k_MaxLevel, folder))
            {
                level.Host.Step(3);
                level.Game.Game.LevelStarted();
                // Winning would normally move on to the next level, but here both the current and
                // the best level must stay at the top.
                level.Game.Game.LevelCompleted();
                Assert.Equal(StorageManagerBase.k_MaxLevel, level.Storage.CurrentLevel);
                Assert.Equal(StorageManagerBase.k_MaxLevel, level.Storage.HighScoreLevel);

                // The tester's raise-level key saturates too.
                level.Game.PressKeyFrame(Key.E);
                Assert.Equal(StorageManagerBase.k_MaxLevel, level.Storage.CurrentLevel);
                level.Host.Step(3);
            }

            using (var again = new LevelHost(dataDirectory: folder))
            {
                again.Host.Step(3);
                Assert.Equal(StorageManagerBase.k_MaxLevel, again.Storage.CurrentLevel);
                Assert.Equal(0, again.Level.LevelID);
                // The top level itself is in range, so reading it back must log nothing about the
                // key.
                Assert.DoesNotContain(again.Host.LogLines, l => l.Contains("HighScoreLevel", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void CoinsSaturateAtTheTopInsteadOfWrappingNegative()
    {
        // Leaves room for one more coin. Plain addition of two would give 2147483646 + 2, which
        // wraps to -2147483648.
        using var level = new LevelHost(beforeLoad: _ => Prefs.SetInt(StorageManager.k_CoinCounter, int.MaxValue - 1));
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => level.Level.Lvl_vise_coin_counter >= 2, 20f));
        Assert.Equal(int.MaxValue, level.Level.CoinCounter);

        level.Level.AddCoins(level.Level.Lvl_vise_coin_counter * 3);
        Assert.Equal(int.MaxValue, Prefs.GetInt(StorageManager.k_CoinCounter));
        // 2147483647 + (-2147483648) is -1, so only the top is capped here and a total below zero
        // is kept.
        level.Level.AddCoins(int.MinValue);
        Assert.Equal(-1, level.Level.CoinCounter);
    }

    /// <summary>
    /// 9 is the last index that reads as itself, so 10 is the first one to be clamped.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(10, 9)]
    [InlineData(int.MaxValue, 9)]
    public void AStoredTrackIndexOutOfRangeReadsClampedAndIsReportedOnce(int i_Stored, int i_Read)
    {
        using var level = new LevelHost();
        level.Host.Step(1);
        Prefs.SetInt(StorageManager.k_LevelID, i_Stored);
        Assert.Equal(i_Read, level.Storage.LevelID);
        // The second read is deliberate: it must clamp again without adding a second log line.
        Assert.Equal(i_Read, level.Storage.LevelID);
        Assert.Single(level.Host.LogLines, l => l.Contains("\"LevelID\"", StringComparison.Ordinal));
        Assert.Equal(i_Stored, Prefs.GetInt(StorageManager.k_LevelID));
    }
}
