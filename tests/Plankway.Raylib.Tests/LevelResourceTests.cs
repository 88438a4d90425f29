using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Raylib.Tests;

/// <summary>
/// Goes through several levels of the real game in the window and back again, and compares what the window
/// holds natively at the same moment of each visit: a level must give back everything it took.
/// </summary>
public sealed class LevelResourceTests(ITestOutputHelper output)
{
    /// <summary>Loads the next level of a fixed tour every <paramref name="framesPerLevel"/> frames and reads the counts just before.</summary>
    private sealed class LevelTour(RaylibHost host, int[] levels, int framesPerLevel) : IWindowLayer
    {
        private int m_Frames;

        public List<(int Level, NativeResourceCounts Counts, long Rss)> Visits { get; } = [];

        public bool Finished => Visits.Count == levels.Length;

        public void AfterFrame()
        {
            m_Frames++;
            if (m_Frames % framesPerLevel != 0 || Finished)
            {
                return;
            }

            var index = (m_Frames / framesPerLevel) - 1;
            if (index > 0)
            {
                Visits.Add((levels[index - 1], host.NativeResources, Environment.WorkingSet));
            }

            if (index < levels.Length)
            {
                Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, levels[index]);
                Scenes.Load(GameScene.Name);
            }
        }
    }

    [Fact]
    public void A_level_visited_again_holds_exactly_what_it_held_the_first_time()
    {
        Needs.Display();
        GameScene.Register();
        var data = Path.Combine(Path.GetTempPath(), "plankway-levels-" + Guid.NewGuid().ToString("N"));
        int[] tour = [1, 2, 6, 10, 1, 2, 6, 10, 1];
        try
        {
            var assets = Path.GetDirectoryName(Rendering.FontCache.FindFontsDirectory()!)!;
            using var host = new RaylibHost(new RaylibHostOptions
            {
                DataDirectory = data,
                AssetsDirectory = assets,
                VSync = false,
                TargetFps = 0,
                Antialiasing = false,
            });
            host.AddStandardLayers();
            var probe = new LevelTour(host, tour, framesPerLevel: 40);
            host.AddLayer(probe);
            Assert.Equal(0, host.Run(GameScene.Name, (tour.Length + 2) * 40));

            foreach (var visit in probe.Visits)
            {
                output.WriteLine($"level {visit.Level}: {visit.Counts}; working set {visit.Rss / 1024 / 1024} MB");
            }

            Assert.Equal(tour.Length, probe.Visits.Count);
            for (var i = 4; i < tour.Length; i++)
            {
                Assert.Equal(probe.Visits[i - 4].Counts, probe.Visits[i].Counts);
            }

            Assert.All(probe.Visits, v => Assert.True(v.Counts.Meshes > 0 && v.Counts.Fonts > 0 && v.Counts.Shaders > 0, v.Counts.ToString()));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
