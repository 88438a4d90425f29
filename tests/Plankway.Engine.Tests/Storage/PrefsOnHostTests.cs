/*
 * Runs the static Prefs calls against a real data folder by starting a headless host on it. The
 * host opens the store, the game code writes through Prefs, and the end of a frame or the disposal
 * of the host sends the values to disk. Results are read back through a separate KeyValueStore or
 * a second host on the same folder, so they show what reached the file and not what the first host
 * still holds in memory.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

/// <summary>The store as the game meets it: through <see cref="Prefs"/> on a headless host with a data folder.</summary>
public sealed class PrefsOnHostTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    private sealed class CoinCounter : Behaviour
    {
        public int WriteOnFrame { get; set; }

        private int m_Frames;

        protected override void OnFrame()
        {
            m_Frames++;
            // Equality makes this a single write: with WriteOnFrame at 3, frames 1 and 2 store
            // nothing, frame 3 stores 0 + 10, and later frames leave the value alone.
            if (m_Frames == WriteOnFrame)
            {
                Prefs.SetInt("Coins", Prefs.GetInt("Coins") + 10);
            }
        }
    }

    [Fact]
    public void AWriteIsHandedToTheDiskAtTheEndOfItsFrameAndLandsThereSoonAfter()
    {
        using (var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder.Path }))
        {
            Scenes.Register("coins", _ => new SceneObject("counter").AddComponent<CoinCounter>().WriteOnFrame = 3);
            host.LoadScene("coins");

            host.Step(2);
            Assert.False(File.Exists(m_Folder.File(KeyValueStore.FileName)));

            host.Step();
            Assert.Equal(10, Prefs.GetInt("Coins"));

            // The frame only handed the write to the store's writer thread; no further frame is needed for it to land.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(m_Folder.File(KeyValueStore.FileName)) && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(5);
            }

            Assert.Equal(10, new KeyValueStore(m_Folder.Path).GetInt("Coins"));
        }

        // No scene is loaded here, so no counter runs and the 10 can only come from the file.
        using (var again = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder.Path }))
        {
            Assert.Equal(10, Prefs.GetInt("Coins"));
        }
    }

    [Fact]
    public void AWriteOutsideAFrameIsSavedWhenTheHostQuits()
    {
        using (var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder.Path }))
        {
            // No frame is stepped after this write, which leaves the disposal of the host as the
            // step that saves it.
            Prefs.SetString("DateInstalled", "2024-05-01 10:00:00");
        }

        Assert.Equal("2024-05-01 10:00:00", new KeyValueStore(m_Folder.Path).GetString("DateInstalled"));
    }

    [Fact]
    public void ADamagedSaveIsReportedInTheEngineLogAndTheGameStartsFromDefaults()
    {
        var path = m_Folder.File(KeyValueStore.FileName);
        // The text stops after a colon, so it cannot be parsed as JSON.
        File.WriteAllText(path, "{\"version\": 1, \"ints\": {\"HighScoreLevel\": ");

        using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder.Path });

        Assert.Equal(1, Prefs.GetInt("HighScoreLevel", 1));
        var line = Assert.Single(host.LogLines, l => l.Contains(path, StringComparison.Ordinal));
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Single(m_Folder.FilesMatching("prefs.json.damaged-*"));
    }
}
