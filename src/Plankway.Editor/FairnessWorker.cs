using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Plankway.Editor;

/// <summary>
/// A fairness check running in a process of its own (the game it plays needs a process to itself), started with a
/// command that prints "progress: N%" lines and writes the verdict beside the track. The editor polls it each frame.
/// </summary>
public sealed class FairnessWorker
{
    private readonly Process? m_Process;
    private readonly string m_ReportPath;
    private volatile int m_Percent;
    private volatile bool m_Exited;

    private FairnessWorker(Process? process, string reportPath, string? failure)
    {
        m_Process = process;
        m_ReportPath = reportPath;
        Failure = failure;
        m_Exited = process is null;
        IsDone = process is null;
    }

    /// <summary>The verdict as written beside the track: fair or not, the line, and the prop that killed the runner.</summary>
    public sealed record Verdict(bool Fair, string Text, int? LostAtProp, IReadOnlyList<string> Faults)
    {
        /// <summary>Where the built-in player died, when it did.</summary>
        public float? DiedAt { get; init; }
    }

    /// <summary>0 to 1.</summary>
    public float Progress => m_Percent / 100f;

    public bool IsDone { get; private set; }

    /// <summary>Whether the editor has shown the verdict yet.</summary>
    public bool Announced { get; set; }

    public Verdict? Report { get; private set; }

    public string? Failure { get; private set; }

    public static FairnessWorker Start(ProcessStartInfo info, string trackFile)
    {
        ArgumentNullException.ThrowIfNull(info);
        var report = FairnessRunner.ReportPathOf(trackFile);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.CreateNoWindow = true;
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            var worker = new FairnessWorker(process, report, null);
            process.OutputDataReceived += (_, e) => worker.OnLine(e.Data);
            process.ErrorDataReceived += static (_, _) => { };
            process.Exited += (_, _) => worker.m_Exited = true;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return worker;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new FairnessWorker(null, report, ex.Message);
        }
    }

    private void OnLine(string? line)
    {
        const string prefix = "progress: ";
        if (line is not null && line.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(prefix.Length).TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
        {
            m_Percent = Math.Clamp(percent, 0, 100);
        }
    }

    /// <summary>Looks whether the check has ended, and reads its verdict when it has.</summary>
    public void Poll()
    {
        if (IsDone || !m_Exited || m_Process is null)
        {
            return;
        }

        // The last lines arrive after the exit: wait for the stream's end (it is there by now).
        m_Process.WaitForExit();
        IsDone = true;
        m_Percent = 100;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(m_ReportPath));
            var root = doc.RootElement;
            int? prop = null;
            float? diedAt = null;
            if (root.TryGetProperty("builtInPlayer", out var run) && run.GetProperty("end").GetString() == "lost")
            {
                diedAt = (float)run.GetProperty("distance").GetDouble();
            }

            if (root.TryGetProperty("builtInPlayer", out var player) && player.TryGetProperty("prop", out var p)
                && p.GetString() is { } where && where.StartsWith("props[", StringComparison.Ordinal)
                && int.TryParse(where.AsSpan(6, where.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                prop = index;
            }

            var faults = root.TryGetProperty("faults", out var f) ? f.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : [];
            Report = new Verdict(root.GetProperty("fair").GetBoolean(), root.GetProperty("verdict").GetString() ?? "", prop, faults) { DiedAt = diedAt };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Failure = $"the verdict could not be read from {m_ReportPath}: {ex.Message}";
        }

        m_Process.Dispose();
    }

    /// <summary>Stops a check still running (a newer one replaces it).</summary>
    public void Stop()
    {
        if (IsDone || m_Process is null)
        {
            return;
        }

        try
        {
            m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        IsDone = true;
        Announced = true;
        m_Process.Dispose();
    }
}
