/*
 * Checks that several runs of the game can share one process without touching one another's state.
 * Run plays levels under the autoplay driver a frame at a time and keeps a text line per frame,
 * the level results and the final store; the main test plays one Run alone, then two in
 * alternation, and compares the three records. The other tests look at which runtime is current
 * inside MakeCurrent, across an await and after disposal. Statics such as Managers.Instance, Clock
 * and PlayerInput answer for the current runtime, so a particular run has to be made current
 * before they are read, as InRun and Run.Frame do.
 */
using System.Globalization;
using System.Text;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Gameplay;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Core;

/// <summary>
/// Two runs of the game in one process, stepped in turn on one thread, each play exactly as a run on its own does:
/// neither sees the other's time, input, scene, managers or store.
/// </summary>
public class SideBySideRunTests
{
    private static readonly DateTime s_Now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    // Two levels: the second is built by the scene reload the first one's win makes, inside the run's own frame.
    private const int k_Levels = 2;

    [Fact]
    public void TwoRunsSteppedFrameByFrameInTurnPlayAsEachDoesAlone()
    {
        // The clock is replaced through a static call that outlives this test, hence the finally
        // block that restores it even when an assertion throws.
        WallClock.Use(() => s_Now);
        try
        {
            Played alone;
            // The lone run is disposed before the pair is created, so the baseline is recorded
            // with no other Run of this test alive.
            using (var run = new Run(seed: 11))
            {
                alone = run.PlayToTheEnd();
            }

            Played first, second;
            // Both take the seed of the lone run, so a difference in the records points to state
            // shared between the two.
            using (var a = new Run(seed: 11))
            using (var b = new Run(seed: 11))
            {
                (first, second) = PlayInTurn(a, b);
            }

            Assert.Equal(k_Levels, alone.Results.Count);
            Assert.All(alone.Results, r => Assert.True(r.Won, r.ToString()));
            Assert.True(alone.Results.Sum(r => r.Coins) > 0, "the lone run picked up no coin, so coins compare nothing");
            foreach (var played in new[] { first, second })
            {
                Assert.Equal(alone.Results, played.Results);
                AssertSameFrames(alone.Frames, played.Frames);
                Assert.Equal(alone.Store, played.Store);
            }
        }
        finally
        {
            WallClock.UseSystemClock();
        }
    }

    [Fact]
    public void EachRunKeepsItsOwnInputTimeAndManagersWhileTheOtherIsCurrent()
    {
        using var a = new LevelHost();
        // A different level gives the two stores different content, which is read back below
        // through Prefs.
        using var b = new LevelHost(level: 3);
        var managersOfA = InRun(a, () => Managers.Instance);
        var managersOfB = InRun(b, () => Managers.Instance);
        Assert.NotSame(managersOfA, managersOfB);

        a.Host.PressPointer(new System.Numerics.Vector2(10f, 20f));
        // Five steps against two: the frame counts compared at the end must differ by 3.
        a.Host.Step(5);
        b.Host.Step(2);

        InRun(a, () =>
        {
            Assert.True(PlayerInput.PointerHeld);
            Assert.Equal(new System.Numerics.Vector2(10f, 20f), PlayerInput.PointerPosition);
            Assert.Same(managersOfA, Managers.Instance);
            Assert.Same(a.Host.Runtime, Runtime.Current);
            return 0;
        });
        InRun(b, () =>
        {
            Assert.False(PlayerInput.PointerHeld);
            Assert.Same(managersOfB, Managers.Instance);
            Assert.Equal(3, Prefs.GetInt(StorageManagerBase.k_HighScoreLevel));
            return 0;
        });
        Assert.Equal(InRun(a, () => Clock.FrameCount) - 3, InRun(b, () => Clock.FrameCount));
        Assert.NotEqual(InRun(a, () => AppHost.PersistentDataPath), InRun(b, () => AppHost.PersistentDataPath));
    }

    [Fact]
    public async Task TheRunMadeInATestIsStillCurrentAfterAnAwait()
    {
        using var level = new LevelHost();
        var before = Runtime.Current;
        // Either await may resume on another thread, so the current run has to follow the async
        // flow and not the thread.
        await Task.Yield();
        await Task.Delay(1, TestContext.Current.CancellationToken);
        Assert.Same(before, Runtime.Current);
        Assert.Same(level.Host.Runtime, Runtime.Current);
        level.Host.Step();
        Assert.NotNull(PlayerControler.instance);
    }

    [Fact]
    public void ADisposedRunIsCurrentNowhere()
    {
        var level = new LevelHost();
        var runtime = level.Host.Runtime;
        level.Dispose();
        Assert.False(Runtime.HasCurrent);
        // Making a disposed runtime current does not throw, but HasCurrent must stay false even
        // inside the scope.
        using (runtime.MakeCurrent())
        {
            Assert.False(Runtime.HasCurrent);
        }
    }

    /// <summary>
    /// The using declaration lasts to the end of the method, so read is evaluated while the level's
    /// runtime is still current. Blocks that only assert return a dummy 0 to satisfy T.
    /// </summary>
    private static T InRun<T>(LevelHost level, Func<T> read)
    {
        using var current = level.Host.Runtime.MakeCurrent();
        return read();
    }

    /// <summary>
    /// Alternates single frames, a first, and stops stepping a run once it has finished, so its
    /// frame list ends where the lone run's does. Reaching MaxFrames merely ends the loop; Result
    /// then fails for the run that is not finished.
    /// </summary>
    private static (Played First, Played Second) PlayInTurn(Run a, Run b)
    {
        for (var frame = 0; frame < Run.MaxFrames && !(a.Finished && b.Finished); frame++)
        {
            if (!a.Finished)
            {
                a.Frame();
            }

            if (!b.Finished)
            {
                b.Frame();
            }
        }

        return (a.Result(), b.Result());
    }

    /// <summary>
    /// Walks the common prefix first, so a failure names the earliest differing frame and shows
    /// both lines. The count is compared last and catches a run that only stopped sooner or later.
    /// </summary>
    private static void AssertSameFrames(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            Assert.True(expected[i] == actual[i], $"frame {i} differs:\nalone:   {expected[i]}\nin turn: {actual[i]}");
        }

        Assert.Equal(expected.Count, actual.Count);
    }

    /// <summary>
    /// The generated equality would compare the two lists by reference, so the test compares the
    /// members one at a time.
    /// </summary>
    private sealed record Played(List<AutoplayResult> Results, List<string> Frames, string Store);

    /// <summary>One run of the game with the built-in player, stepped a frame at a time by the caller.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Works out at 60 * 240 * 2 = 28,800 frames, or 14,400 per level; it keeps a stuck run
        /// from looping forever.
        /// </summary>
        public const int MaxFrames = 60 * 240 * k_Levels;

        private readonly LevelHost m_Level;
        private readonly AutoplayDriver m_Driver = new();
        private readonly List<AutoplayResult> m_Results = new();
        private readonly List<string> m_Frames = new();

        public Run(int seed)
        {
            // Seeding goes through the beforeLoad callback so that random draws made while the
            // first level loads already come from the seed.
            m_Level = new LevelHost(beforeLoad: _ => RandomGen.Seed(seed));
            m_Driver.LevelFinished += m_Results.Add;
        }

        /// <summary>
        /// The count alone would already be met at the second win; the run also goes on until the
        /// driver waits for another level.
        /// </summary>
        public bool Finished => m_Results.Count == k_Levels && m_Driver.IsWaitingForLevel;

        public Played PlayToTheEnd()
        {
            for (var i = 0; i < MaxFrames && !Finished; i++)
            {
                Frame();
            }

            return Result();
        }

        /// <summary>
        /// The order matters: the driver picks the input from the state left by the last frame, the
        /// host receives it, Step consumes it, and only then is the frame described.
        /// </summary>
        public void Frame()
        {
            var host = m_Level.Host;
            using var current = host.Runtime.MakeCurrent();
            var (held, position) = m_Driver.Next(host.FrameTime);
            if (held)
            {
                host.PressPointer(position);
            }
            else
            {
                host.MovePointer(position);
                host.ReleasePointer();
            }

            host.Step();
            // Fetched again each frame, because the reload between levels replaces the scene.
            // Either may be null, which leaves blank fields in the line instead of throwing.
            var player = PlayerControler.instance;
            var follower = PathFollower.instance;
            m_Frames.Add(string.Create(
                CultureInfo.InvariantCulture,
                $"{Clock.FrameCount} t={Clock.Time:0.####} {GameManager.Mode} held={PlayerInput.PointerHeld} " +
                $"at={player?.Node.Position} along={follower?.DistanceTravelled:0.####} planks={player?.m_stairs_list.Count} " +
                $"coins={Managers.Instance.Storage.CoinCounter} scene={Engine.Core.Scenes.Active.Name}"));
        }

        public Played Result()
        {
            using var current = m_Level.Host.Runtime.MakeCurrent();
            Assert.True(Finished, $"the run did not finish its {k_Levels} levels: {string.Join("; ", m_Results)}");
            var store = new StringBuilder();
            // Ordinal sorting and invariant formatting make equal stores give equal text, whatever
            // order the entries come in and whatever the machine's culture.
            foreach (var e in StoreSnapshot.Capture(m_Level.Host.Runtime.Store).Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                store.Append(CultureInfo.InvariantCulture, $"{e.Key}={e.Kind}:{e.IntValue}:{e.FloatValue}:{e.Text}\n");
            }

            return new Played(new List<AutoplayResult>(m_Results), new List<string>(m_Frames), store.ToString());
        }

        public void Dispose() => m_Level.Dispose();
    }
}
