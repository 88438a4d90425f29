/*
 * Makes test clips on demand by running ffmpeg once per combination of size, rate and length, and
 * hands out the path of the finished file. Callers must have passed Needs.Ffmpeg, since Make
 * relies on FfmpegPath being set. The folder name carries the process id, so runs side by side do
 * not share files.
 */
using System.Diagnostics;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

/// <summary>Short test videos made with ffmpeg's built-in test pattern, one per size and rate, cached per run.</summary>
public static class TestClips
{
    private static readonly Dictionary<string, string> s_Made = [];

    /// <summary>Where the clips are made: a host that plays them uses it as its data folder.</summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), $"plankway-test-clips-{Environment.ProcessId}");

    public static string Make(int width, int height, int rate, double seconds)
    {
        // Make(64, 48, 10, 1.0) gives the key "64x48@10-1" and the file clip-64x48@10-1.mp4.
        var key = $"{width}x{height}@{rate}-{seconds}";
        // Held while ffmpeg runs, so two tests asking for the same clip cannot write one file at
        // the same time.
        lock (s_Made)
        {
            // The file is checked too, because an entry can outlive a deleted folder.
            if (s_Made.TryGetValue(key, out var existing) && File.Exists(existing))
            {
                return existing;
            }

            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, $"clip-{key}.mp4");
            var start = new ProcessStartInfo(FfmpegVideoDecoder.FfmpegPath!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            string[] args =
            [
                "-v", "error", "-y", "-nostdin", "-f", "lavfi",
                "-i", $"testsrc=size={width}x{height}:rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                "-pix_fmt", "yuv420p", path,
            ];
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            // Read to the end before waiting: ffmpeg would block on a full error pipe and never
            // exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(path))
            {
                throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
            }

            s_Made[key] = path;
            return path;
        }
    }
}
