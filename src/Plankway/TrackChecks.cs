using System.Globalization;
using Plankway.Editor;

namespace Plankway;

/// <summary>
/// --check-tracks PATH: the fairness check, headless, on every track file of a folder (one line each, nothing
/// written), or on one file (its verdict and winning run also written beside it, which is how the editor's worker
/// runs it; the progress goes to standard output as "progress: N%" lines).
/// </summary>
internal static class TrackChecks
{
    /// <summary>The line a single-file check prints before its verdict, so a reader can tell progress from the verdict.</summary>
    public const string ProgressPrefix = "progress: ";

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        if (File.Exists(path))
        {
            var last = -1;
            var runner = new FairnessRunner
            {
                Progress = f =>
                {
                    var percent = (int)(f * 100f);
                    if (percent != last)
                    {
                        last = percent;
                        output.WriteLine(ProgressPrefix + percent.ToString(CultureInfo.InvariantCulture) + "%");
                        output.Flush();
                    }
                },
            };
            FairnessReport one;
            try
            {
                one = runner.CheckAndWrite(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Plankway: the verdict on '{path}' cannot be written: {ex.Message}");
                return Program.ExitFailed;
            }

            output.WriteLine(one.Line);
            return one.IsFair ? Program.ExitOk : Program.ExitFailed;
        }

        var files = Directory.EnumerateFiles(path, "*.json")
            .Where(f => !f.EndsWith(".check.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
        {
            error.WriteLine($"Plankway: '{path}' holds no track files (*.json).");
            return Program.ExitFailed;
        }

        var unfair = 0;
        var check = new FairnessRunner();
        foreach (var file in files)
        {
            var report = check.Check(file);
            output.WriteLine(report.Line);
            if (!report.IsFair)
            {
                unfair++;
            }
        }

        output.WriteLine(unfair == 0
            ? $"check-tracks: all {files.Count} tracks are fair"
            : $"check-tracks: {unfair} of {files.Count} tracks are unfair");
        return unfair == 0 ? Program.ExitOk : Program.ExitFailed;
    }
}
