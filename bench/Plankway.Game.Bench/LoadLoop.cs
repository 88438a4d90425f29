/*
 * Collects one time in milliseconds per load, in load order, from a single host over a temporary
 * data directory; Median reduces such an array to one figure.
 */
using System.Diagnostics;
using Plankway.Engine.Hosting;
using Plankway.Game.Scenes;

namespace Plankway.Game.Bench;

/// <summary>The game scene loaded again and again on the headless host, each load timed with its first frame.</summary>
public static class LoadLoop
{
    public static double[] Run(int count)
    {
        var data = Path.Combine(Path.GetTempPath(), "plankway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its directory.
            using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = data, ThrowOnHookException = false });
            GameScene.Register();
            var times = new double[count];
            for (var i = 0; i < count; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.LoadScene(GameScene.Name);
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Untimed frames, kept out of this sample and the next.
                host.Step(3);
            }

            return times;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        // An even count takes the upper middle: four values give index 2, the third smallest.
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
