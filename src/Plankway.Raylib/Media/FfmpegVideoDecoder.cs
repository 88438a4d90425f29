/*
 * Turns a clip into a stream of raw frames by running ffmpeg as a child process and reading its
 * output pipe. TryOpen must succeed first: it checks the file, probes its size and rate, and
 * starts the process. ReadFrame then takes one frame at a time until the pipe ends, and Rewind
 * starts the process again from the beginning. One lock covers starting and stopping, so Rewind or
 * Dispose can end a process that another thread is reading from. Probing uses separate short-lived
 * processes whose text output is parsed here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Plankway.Engine.Media;

namespace Plankway.Raylib.Media;

/// <summary>
/// Decodes video with the system's <c>ffmpeg</c> program: the size and rate come from <c>ffprobe</c>
/// (or, without it, from ffmpeg's own stream description), and frames arrive as raw RGB24 on ffmpeg's
/// standard output. Arguments are passed as a list, never through a shell.
/// <para>
/// Both programs are held to the one file named: it must be a regular file, it is given as a <c>file:</c>
/// address so no other protocol can be read into it, only the local file protocol is allowed, and only
/// plain container formats may read it, so a playlist or concatenation list dressed up as a clip cannot
/// pull in other files.
/// </para>
/// </summary>
public sealed partial class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>The demuxers a clip may be read with: self-contained containers only (no playlists, lists or images).</summary>
    public const string AllowedFormats = "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm";

    /// <summary>
    /// Guards the swap of m_Process and m_Output. It is not held during a pipe read, so a blocked
    /// ReadFrame cannot keep Dispose or Rewind waiting.
    /// </summary>
    private readonly object m_Gate = new();
    /// <summary>
    /// Locked on itself rather than on m_Gate, so an error line can be stored while StopDecoding
    /// waits with m_Gate held.
    /// </summary>
    private readonly Queue<string> m_ErrorLines = new();
    private string? m_Path;
    private VideoInfo m_Info;
    private Process? m_Process;
    private Stream? m_Output;
    private bool m_Disposed;

    /// <summary>The ffmpeg program found on the PATH, or null.</summary>
    public static string? FfmpegPath { get; } = FindOnPath("ffmpeg");

    /// <summary>The ffprobe program found on the PATH, or null.</summary>
    public static string? FfprobePath { get; } = FindOnPath("ffprobe");

    public static bool IsAvailable => FfmpegPath is not null;

    /// <summary>The last lines ffmpeg wrote to its error stream (for messages).</summary>
    public string LastErrorOutput
    {
        get
        {
            lock (m_ErrorLines)
            {
                return string.Join('\n', m_ErrorLines);
            }
        }
    }

    /// <summary>
    /// Refuses with a message, leaving info at its default, when ffmpeg, the file or a readable
    /// video stream is missing. Throws only for a disposed decoder in its own checks.
    /// </summary>
    public bool TryOpen(string path, out VideoInfo info, out string? error)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        info = default;
        if (FfmpegPath is null)
        {
            error = "ffmpeg was not found on the PATH; video cannot be decoded.";
            return false;
        }

        if (!File.Exists(path))
        {
            error = $"Video file '{path}' does not exist.";
            return false;
        }

        // A pipe or device named like a clip would hold ffmpeg (and this call) until something writes to it.
        if (!Plankway.Engine.Storage.RegularFiles.Is(path))
        {
            error = $"Video file '{path}' is not a regular file.";
            return false;
        }

        // Stored as a full path because Rewind uses it again later, when the working directory may
        // have changed.
        path = Path.GetFullPath(path);

        // Falls back to ffmpeg when ffprobe is absent or gives null (it could not start or timed
        // out). An ffprobe answer with a zero size is not null, so it stands and is refused by the
        // size check.
        var probed = FfprobePath is not null ? ProbeWithFfprobe(path) : null;
        probed ??= ProbeWithFfmpeg(path);
        if (probed is not { Width: > 0, Height: > 0 } found)
        {
            error = $"'{path}' has no video stream that ffmpeg can read.";
            return false;
        }

        m_Path = path;
        m_Info = found;
        info = found;
        lock (m_Gate)
        {
            StartDecoding();
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Fills the first FrameBytes of the buffer and answers true only for a whole frame. A false
    /// answer covers a closed decoder, a short buffer and the end of the clip; the buffer may then
    /// hold part of a frame.
    /// </summary>
    public bool ReadFrame(Span<byte> rgb24)
    {
        Stream? output;
        lock (m_Gate)
        {
            output = m_Output;
        }

        if (output is null || rgb24.Length < m_Info.FrameBytes)
        {
            return false;
        }

        var frame = rgb24[..m_Info.FrameBytes];
        var filled = 0;
        try
        {
            // A pipe read returns whatever has arrived, so a frame of 230,400 bytes can take
            // several reads. Stopping after one would shift every later frame by the missing
            // bytes.
            while (filled < frame.Length)
            {
                var read = output.Read(frame[filled..]);
                if (read == 0)
                {
                    return false;
                }

                filled += read;
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// A pipe cannot seek, so going back means a new process. The size and rate from TryOpen stay
    /// valid because the path is the same. Does nothing before a successful open or after Dispose.
    /// </summary>
    public void Rewind()
    {
        lock (m_Gate)
        {
            if (m_Disposed || m_Path is null)
            {
                return;
            }

            StopDecoding();
            StartDecoding();
        }
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed)
            {
                return;
            }

            // Set under the lock before stopping, so a Rewind waiting for the lock finds it and
            // does not start another process.
            m_Disposed = true;
            StopDecoding();
        }
    }

    /// <summary>
    /// Callers hold m_Gate and have set m_Path, which TryOpen does only after finding ffmpeg; the
    /// two null-forgiving marks rest on that.
    /// </summary>
    private void StartDecoding()
    {
        var start = new ProcessStartInfo(FfmpegPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Audio and subtitles are dropped and the final "-" sends the frames to standard output.
        // With -nostdin ffmpeg leaves the console input of the game alone.
        foreach (var arg in (string[])["-v", "error", "-nostdin", .. InputOf(m_Path!), "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgb24", "-"])
        {
            start.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += OnErrorLine;
        process.Start();
        // Standard error must be drained all the while: if its pipe filled up, ffmpeg would block
        // on writing to it and no more frames would come.
        process.BeginErrorReadLine();
        m_Process = process;
        // The base stream gives the bytes as they are; the StreamReader around it would decode
        // pixels as text.
        m_Output = process.StandardOutput.BaseStream;
    }

    /// <summary>
    /// Callers hold m_Gate. The fields are cleared first, and killing the process ends its side of
    /// the pipe, so a read in progress returns zero or throws, and ReadFrame answers false for
    /// either.
    /// </summary>
    private void StopDecoding()
    {
        var process = m_Process;
        m_Process = null;
        m_Output = null;
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own in between.
        }

        process.ErrorDataReceived -= OnErrorLine;
        process.Dispose();
    }

    /// <summary>
    /// Runs on a background thread. A null Data marks the end of the stream and is skipped along
    /// with blank lines. Eight lines are kept, so a ninth pushes out the first.
    /// </summary>
    private void OnErrorLine(object sender, DataReceivedEventArgs e)
    {
        if (string.IsNullOrWhiteSpace(e.Data))
        {
            return;
        }

        lock (m_ErrorLines)
        {
            m_ErrorLines.Enqueue(e.Data);
            while (m_ErrorLines.Count > 8)
            {
                m_ErrorLines.Dequeue();
            }
        }
    }

    /// <summary>
    /// Asks for the first video stream and the container's length as key=value lines, such as
    /// width=1920. A value that does not parse, such as duration=N/A, leaves zero, which TryOpen
    /// refuses for a size but accepts for a length.
    /// </summary>
    internal static VideoInfo? ProbeWithFfprobe(string path)
    {
        var output = RunCapture(
            FfprobePath!,
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate:format=duration",
                "-of", "default=noprint_wrappers=1", .. InputOf(path)],
            stdout: true);
        if (output is null)
        {
            return null;
        }

        int width = 0, height = 0;
        double avgRate = 0, baseRate = 0, duration = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                continue;
            }

            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "width":
                    _ = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width);
                    break;
                case "height":
                    _ = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
                    break;
                case "avg_frame_rate":
                    avgRate = ParseRate(value);
                    break;
                case "r_frame_rate":
                    baseRate = ParseRate(value);
                    break;
                case "duration":
                    _ = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
                    break;
                default:
                    break;
            }
        }

        return new VideoInfo(width, height, PickRate(avgRate, baseRate), duration);
    }

    /// <summary>
    /// Needs only ffmpeg. RunCapture ignores the exit code, so the error exit expected here does
    /// not discard the text.
    /// </summary>
    internal static VideoInfo? ProbeWithFfmpeg(string path)
    {
        // "ffmpeg -i file" with no output describes the streams on stderr and exits with an error.
        var text = RunCapture(FfmpegPath!, ["-hide_banner", "-nostdin", .. InputOf(path)], stdout: false);
        if (text is null)
        {
            return null;
        }

        var video = VideoLine().Match(text);
        if (!video.Success)
        {
            return null;
        }

        var width = int.Parse(video.Groups["w"].Value, CultureInfo.InvariantCulture);
        var height = int.Parse(video.Groups["h"].Value, CultureInfo.InvariantCulture);
        // Searched only within the matched video line, so a number from another stream cannot be
        // taken for the rate. The duration stands on a line of its own and is searched for in the
        // whole text.
        var fps = FpsField().Match(video.Value);
        var rate = fps.Success ? double.Parse(fps.Groups["r"].Value, CultureInfo.InvariantCulture) : 0;
        var length = DurationField().Match(text);
        var duration = length.Success
            ? TimeSpan.Parse(length.Groups["t"].Value, CultureInfo.InvariantCulture).TotalSeconds
            : 0;
        return new VideoInfo(width, height, PickRate(rate, 0), duration);
    }

    /// <summary>The input options that keep ffmpeg and ffprobe to the one local file (see the class remarks).</summary>
    internal static string[] InputOf(string path) =>
        ["-protocol_whitelist", "file", "-format_whitelist", AllowedFormats, "-i", "file:" + Path.GetFullPath(path)];

    /// <summary>
    /// Takes the first rate strictly between 0 and 1000, or else 30. For example, 0 and 25 give 25,
    /// while 0 and 90000 give 30.
    /// </summary>
    private static double PickRate(double preferred, double fallback)
    {
        var rate = preferred is > 0 and < 1000 ? preferred : fallback;
        return rate is > 0 and < 1000 ? rate : 30.0;
    }

    /// <summary>
    /// Reads a fraction or a plain number: "30000/1001" gives about 29.97, and "0/0" gives 0, which
    /// PickRate passes over.
    /// </summary>
    private static double ParseRate(string value)
    {
        var slash = value.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
        }

        // The single & runs both parses, so den is assigned whatever the first one answers; &&
        // would not compile with the use of den below.
        var ok = double.TryParse(value[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
                  & double.TryParse(value[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den);
        return ok && den > 0 ? num / den : 0;
    }

    /// <summary>
    /// Returns one stream's text, or null when the program cannot be started or runs longer than 15
    /// seconds. Blocks the caller for that time.
    /// </summary>
    private static string? RunCapture(string program, string[] args, bool stdout)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Both streams are read from the start, even though one is thrown away: an unread pipe
            // could fill up and keep the tool from exiting.
            var outText = process.StandardOutput.ReadToEndAsync();
            var errText = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(15000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

#pragma warning disable RS0030 // the tool has exited, so its output streams have ended; no frame waits on this probe
            return stdout ? outText.Result : errText.Result;
#pragma warning restore RS0030
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the first match in PATH order. The static properties call it once, when the type is
    /// initialised, so a later change to PATH is not seen.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        string[] names = OperatingSystem.IsWindows() ? [name + ".exe"] : [name];
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in names)
            {
                var full = Path.Combine(dir, candidate);
                if (File.Exists(full))
                {
                    return full;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// At least two digits are required before the x, so a codec tag such as 0x31637661 earlier on
    /// the line is not read as a size.
    /// </summary>
    [GeneratedRegex(@"Stream #\d+:\d+.*?: Video: [^\n]*?(?<w>\d{2,5})x(?<h>\d{2,5})[^\n]*")]
    private static partial Regex VideoLine();

    [GeneratedRegex(@"(?<r>\d+(?:\.\d+)?) fps")]
    private static partial Regex FpsField();

    /// <summary>
    /// Matches a time such as 00:01:02.50, which becomes 62.5 seconds. "Duration: N/A" does not
    /// match, so the length is reported as 0.
    /// </summary>
    [GeneratedRegex(@"Duration: (?<t>\d+:\d{2}:\d{2}(?:\.\d+)?)")]
    private static partial Regex DurationField();
}
