using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Media;

/// <summary>
/// Plays a video file into a texture. <see cref="Prepare"/> opens the file in the background; once
/// <see cref="IsPrepared"/>, <see cref="Play"/> shows its frames at the clip's own rate in
/// <see cref="Texture"/>. Decoding goes through <see cref="DecoderFactory"/>, which the desktop host sets;
/// without one (or when the decoder cannot open the file) the player never becomes prepared. A file that cannot
/// be opened is a warning, once per reason. Having no decoder at all is how some runs are (the headless host never
/// shows a picture): that is said only where <see cref="NoDecoderNote"/> gives a reason, once, at information
/// level, and only when a player that is on screen asks for a video.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const int k_Buffers = 3;

    private const string k_NoDecoder = "video cannot play here: no video decoder is available";

    private static readonly object s_LogGate = new();
    private static readonly HashSet<string> s_Reported = [];
    private static string? s_NoDecoderNote;
    private static bool s_NoDecoderNoted;

    [NonSerialized]
    private Task<Opened>? m_Opening;

    [NonSerialized]
    private FrameQueue? m_Stream;

    [NonSerialized]
    private bool m_PlayWhenPrepared;

    [NonSerialized]
    private double m_Clock;

    [NonSerialized]
    private double m_NextFrameTime;

    // A preparation found no decoder: said at this player's next frame, if it is still on screen by then.
    [NonSerialized]
    private bool m_NoDecoderPending;

    private static readonly RunLocal<Func<IVideoDecoder>?> s_RunDecoderFactory = new();

    /// <summary>Makes the decoder for each preparation; null (the headless default) means video cannot play.</summary>
    public static Func<IVideoDecoder>? DecoderFactory
    {
        get => s_RunDecoderFactory.Value;
        set => s_RunDecoderFactory.Value = value;
    }

    /// <summary>
    /// Why this run has no <see cref="DecoderFactory"/>, as the window says it (the first time a player on screen asks
    /// for a video, at information level); null says nothing. Setting it starts a fresh "once".
    /// </summary>
    public static string? NoDecoderNote
    {
        get => s_NoDecoderNote;
        set
        {
            lock (s_LogGate)
            {
                s_NoDecoderNote = value;
                s_NoDecoderNoted = false;
            }
        }
    }

    public VideoSourceKind Source { get; set; } = VideoSourceKind.Clip;

    public VideoClip? Clip { get; set; }

    /// <summary>"file://" followed by an absolute path, or a plain file path.</summary>
    public string Url { get; set; } = string.Empty;

    public bool Loop { get; set; } = true;

    /// <summary>Prepare and play as soon as the player is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>An image that shows the video's frames once prepared.</summary>
    public Image? TargetImage { get; set; }

    public bool IsPrepared => m_Stream is not null;

    public bool IsPreparing => m_Opening is not null;

    public bool IsPlaying { get; private set; }

    /// <summary>The current frame (null until prepared).</summary>
    public Texture2D? Texture { get; private set; }

    public int Width => m_Stream?.Info.Width ?? 0;

    public int Height => m_Stream?.Info.Height ?? 0;

    public double FrameRate => m_Stream?.Info.FrameRate ?? 0;

    /// <summary>Frames shown since the last start (or loop).</summary>
    public long Frame { get; private set; }

    /// <summary>The last reason preparation failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised on the main thread when preparation completes.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the main thread when preparation fails.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised when a clip that does not loop reaches its end (or a looping one wraps).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>
    /// The file this player would open now, or null when the source is unset, not a local file, outside the build's
    /// assets and the data folder, or not a regular file.
    /// </summary>
    public string? ResolvePath(out string? error)
    {
        error = null;
        string path;
        if (Source == VideoSourceKind.Clip)
        {
            if (Clip is null)
            {
                error = "no video clip is set";
                return null;
            }

            path = Clip.Path;
        }
        else if (string.IsNullOrEmpty(Url))
        {
            error = "no video address is set";
            return null;
        }
        else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (!uri.IsFile || !uri.IsLoopback)
            {
                error = uri.IsFile
                    ? $"only files on this machine can be played, not '{Url}'"
                    : $"only local files can be played, not '{uri.Scheme}:' addresses";
                return null;
            }

            path = uri.LocalPath;
        }
        else
        {
            path = Url;
        }

        return CheckLocalFile(path, out error);
    }

    // A clip is played only from the game's own folders: the build's assets or the data folder (where downloaded
    // clips are written). A link out of them counts where it leads.
    private static string? CheckLocalFile(string path, out string? error)
    {
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{path}' is not a usable file name ({e.Message})";
            return null;
        }

        var real = full;
        try
        {
            real = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            // A link that cannot be followed is left to fail as a missing file.
        }

        if (!InsideGameFolders(full) || !InsideGameFolders(real))
        {
            error = $"'{full}' is outside the game's assets and data folders; only clips there can be played";
            return null;
        }

        if (File.Exists(full) && !Storage.RegularFiles.Is(full))
        {
            error = $"'{full}' is not a regular file";
            return null;
        }

        return full;
    }

    private static bool InsideGameFolders(string full) =>
        IsInside(full, AppHost.DataPath) || (!string.IsNullOrEmpty(AppHost.PersistentDataPath) && IsInside(full, AppHost.PersistentDataPath));

    private static bool IsInside(string full, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, comparison);
    }

    /// <summary>Opens the source in the background. Does nothing while already prepared or preparing.</summary>
    public void Prepare()
    {
        if (IsPrepared || IsPreparing)
        {
            return;
        }

        var path = ResolvePath(out var error);
        if (path is null)
        {
            Fail(error!, once: false);
            return;
        }

        var factory = DecoderFactory;
        if (factory is null)
        {
            // Not a fault of the file or the game: nothing is logged here (see NoDecoderNote).
            LastError = k_NoDecoder;
            m_NoDecoderPending = true;
            ErrorReceived?.Invoke(this, k_NoDecoder);
            return;
        }

        LastError = null;
        m_Opening = Task.Run(() => Open(factory, path));
    }

    /// <summary>Starts (or resumes) playing; prepares first when needed.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            m_PlayWhenPrepared = true;
            Prepare();
            return;
        }

        if (!IsPlaying)
        {
            IsPlaying = true;
            m_NextFrameTime = m_Clock;
        }
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and closes the file (the decoder lets go of it), so it can be replaced; prepare again to play.</summary>
    public void Unload() => Release();

    /// <summary>Stops and goes back to the first frame; the player stays prepared.</summary>
    public void Stop()
    {
        IsPlaying = false;
        m_PlayWhenPrepared = false;
        Frame = 0;
        m_Clock = 0;
        m_NextFrameTime = 0;
        m_Stream?.Rewind();
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnFrame()
    {
        if (m_NoDecoderPending)
        {
            m_NoDecoderPending = false;
            NoteNoDecoder();
        }

        if (m_Opening is { IsCompleted: true } opening)
        {
            m_Opening = null;
            FinishOpening(opening);
        }

        if (!IsPlaying || m_Stream is null)
        {
            return;
        }

        m_Clock += Clock.UnscaledDeltaTime;
        var step = 1.0 / m_Stream.Info.FrameRate;

        // Show the frame that is due; if the game hitched, drop the frames it missed (at most a few).
        var shown = 0;
        while (m_Clock >= m_NextFrameTime && shown < 4)
        {
            if (!m_Stream.TryTake(Texture!))
            {
                if (m_Stream.AtEnd)
                {
                    EndReached();
                }

                break;
            }

            Frame++;
            shown++;
            m_NextFrameTime += step;
        }

        if (shown > 0)
        {
            Texture!.Apply();
        }

        // A long stall: do not try to catch up on everything.
        if (m_Clock - m_NextFrameTime > 0.25)
        {
            m_NextFrameTime = m_Clock;
        }
    }

    private void EndReached()
    {
        LoopPointReached?.Invoke(this);
        if (Loop)
        {
            m_Stream!.Rewind();
            Frame = 0;
        }
        else
        {
            IsPlaying = false;
        }
    }

    private static Opened Open(Func<IVideoDecoder> factory, string path)
    {
        IVideoDecoder? decoder = null;
        try
        {
            decoder = factory();
            if (!decoder.TryOpen(path, out var info, out var error))
            {
                decoder.Dispose();
                return new Opened(null, default, error ?? $"'{path}' could not be opened");
            }

            if (info.Width <= 0 || info.Height <= 0 || !(info.FrameRate > 0))
            {
                decoder.Dispose();
                return new Opened(null, default, $"'{path}' reports an unusable size or rate ({info.Width}x{info.Height}, {info.FrameRate} fps)");
            }

            return new Opened(decoder, info, null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            decoder?.Dispose();
            return new Opened(null, default, e.Message);
        }
    }

    private void FinishOpening(Task<Opened> opening)
    {
#pragma warning disable RS0030 // called once the task has completed: reading it does not block
        var result = opening.Result;
#pragma warning restore RS0030
        if (result.Decoder is null)
        {
            m_PlayWhenPrepared = false;
            Fail(result.Error!, once: true);
            return;
        }

        if (IsDestroyed || !IsActiveAndEnabled)
        {
            result.Decoder.Dispose();
            return;
        }

        var info = result.Info;
        if (Texture is null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            Texture = new Texture2D(info.Width, info.Height, "video");
        }

        m_Stream = new FrameQueue(result.Decoder, info, k_Buffers);
        if (TargetImage is not null)
        {
            TargetImage.Texture = Texture;
        }

        Frame = 0;
        m_Clock = 0;
        m_NextFrameTime = 0;
        PrepareCompleted?.Invoke(this);
        if (m_PlayWhenPrepared)
        {
            m_PlayWhenPrepared = false;
            Play();
        }
    }

    private void Fail(string message, bool once)
    {
        LastError = message;
        var line = $"VideoPlayer '{Name}': {message}";
        bool first;
        lock (s_LogGate)
        {
            first = s_Reported.Add(message);
        }

        if (first || !once)
        {
            EngineLog.Warn(line);
        }

        ErrorReceived?.Invoke(this, message);
    }

    private void NoteNoDecoder()
    {
        string? note;
        lock (s_LogGate)
        {
            note = s_NoDecoderNoted ? null : s_NoDecoderNote;
            s_NoDecoderNoted |= note is not null;
        }

        if (note is not null)
        {
            EngineLog.Print($"VideoPlayer '{Name}': video cannot play here: {note}");
        }
    }

    private void Release()
    {
        IsPlaying = false;
        m_NoDecoderPending = false;
        m_PlayWhenPrepared = false;
        m_Stream?.Dispose();
        m_Stream = null;
        if (m_Opening is { } opening)
        {
            m_Opening = null;
#pragma warning disable RS0030 // a continuation runs after the task completed: reading it does not block
            opening.ContinueWith(static t => t.Result.Decoder?.Dispose(), TaskScheduler.Default);
#pragma warning restore RS0030
        }
    }

    private sealed record Opened(IVideoDecoder? Decoder, VideoInfo Info, string? Error);

    /// <summary>A decoding thread filling a small ring of RGB frames ahead of the main thread.</summary>
    private sealed class FrameQueue : IDisposable
    {
        private readonly IVideoDecoder m_Decoder;
        private readonly byte[][] m_Ring;
        private readonly object m_Gate = new();
        private readonly Thread m_Thread;
        private int m_Head;
        private int m_Count;
        private int m_Generation;
        private bool m_End;
        private bool m_Stop;
        private bool m_RewindRequested;

        public FrameQueue(IVideoDecoder decoder, VideoInfo info, int buffers)
        {
            m_Decoder = decoder;
            Info = info;
            m_Ring = new byte[buffers][];
            for (var i = 0; i < buffers; i++)
            {
                m_Ring[i] = new byte[info.FrameBytes];
            }

            m_Thread = new Thread(Run) { IsBackground = true, Name = "video decode" };
            m_Thread.Start();
        }

        public VideoInfo Info { get; }

        public bool AtEnd
        {
            get
            {
                lock (m_Gate)
                {
                    return m_End && m_Count == 0 && !m_RewindRequested;
                }
            }
        }

        public bool TryTake(Texture2D texture)
        {
            lock (m_Gate)
            {
                if (m_Count == 0 || m_RewindRequested)
                {
                    return false;
                }

                var rgb = m_Ring[m_Head];
                var rgba = texture.Pixels;
                var pixels = Math.Min(rgb.Length / 3, rgba.Length / 4);
                for (int p = 0, s = 0, d = 0; p < pixels; p++, s += 3, d += 4)
                {
                    rgba[d] = rgb[s];
                    rgba[d + 1] = rgb[s + 1];
                    rgba[d + 2] = rgb[s + 2];
                    rgba[d + 3] = 255;
                }

                m_Head = (m_Head + 1) % m_Ring.Length;
                m_Count--;
                Monitor.PulseAll(m_Gate);
                return true;
            }
        }

        public void Rewind()
        {
            lock (m_Gate)
            {
                m_RewindRequested = true;
                Monitor.PulseAll(m_Gate);
            }
        }

        public void Dispose()
        {
            lock (m_Gate)
            {
                m_Stop = true;
                Monitor.PulseAll(m_Gate);
            }

            // The decoder's Dispose ends a blocked read; then the thread leaves.
            m_Decoder.Dispose();
            m_Thread.Join(2000);
        }

        private void Run()
        {
            while (true)
            {
                byte[] target;
                int generation;
                lock (m_Gate)
                {
                    while (!m_Stop && !m_RewindRequested && (m_Count == m_Ring.Length || m_End))
                    {
                        Monitor.Wait(m_Gate);
                    }

                    if (m_Stop)
                    {
                        return;
                    }

                    if (m_RewindRequested)
                    {
                        m_RewindRequested = false;
                        m_Count = 0;
                        m_End = false;
                        m_Generation++;
                        Monitor.Exit(m_Gate);
                        try
                        {
                            m_Decoder.Rewind();
                        }
                        finally
                        {
                            Monitor.Enter(m_Gate);
                        }

                        continue;
                    }

                    target = m_Ring[(m_Head + m_Count) % m_Ring.Length];
                    generation = m_Generation;
                }

                bool ok;
                try
                {
                    ok = m_Decoder.ReadFrame(target);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }

                lock (m_Gate)
                {
                    if (m_Stop)
                    {
                        return;
                    }

                    if (generation != m_Generation || m_RewindRequested)
                    {
                        continue;
                    }

                    if (ok)
                    {
                        m_Count++;
                    }
                    else
                    {
                        m_End = true;
                    }
                }
            }
        }
    }
}
