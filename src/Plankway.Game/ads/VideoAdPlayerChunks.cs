using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// Plays the promotional video the program carries inside itself as Base64 text: at its first frame the text
/// is decoded to "videoad.mp4" in the data folder (replaced crash-safely) and the player prepared on it; once
/// prepared it plays. It can also cut the text into numbered chunk files, for moving it elsewhere.
/// </summary>
public class VideoAdPlayerChunks : Behaviour
{
    public const string k_FileName = "videoad.mp4";
    public const int k_ChunkSize = 600000;

    /// <summary>At most this many chunk files are written; a longer text is refused.</summary>
    public const int k_MaxChunks = 5;

    private const string k_ResourceName = "Plankway.PromoVideo.base64";

    private static string? s_BuiltInVideo;

    public VideoPlayer? VideoPlayer;

    [NonSerialized]
    private bool m_Written;

    /// <summary>
    /// The built-in video (an MP4 file) as standard Base64 text, the same for every player: it is read from the
    /// program once and shared, never edited.
    /// </summary>
    public string base64video => BuiltInVideo;

    /// <summary>The built-in video's Base64 text, without a player to ask.</summary>
    public static string BuiltInVideo => s_BuiltInVideo ??= LoadBuiltInVideo();

    public static string VideoPath => Path.Combine(AppHost.PersistentDataPath, k_FileName);

    /// <summary>
    /// Opens the data folder in the system's handler for addresses: "file://" and the folder, escaped where a
    /// name holds a character that means something in an address ("#", "%", a blank).
    /// </summary>
    public void OpenPersistentPath() =>
        AppHost.OpenUrl(new Uri(Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppHost.PersistentDataPath))).AbsoluteUri);

    public void CreateBase64Chunks() => ConvertToStringChunks(base64video, k_ChunkSize);

    /// <summary>
    /// Writes the text as "part_0.txt" … in the data folder, <paramref name="i_ChunkSize"/> characters each and
    /// the rest in the last one (ceil(length / size) files), and removes chunk files left from a longer text.
    /// A size of 0 or less, and a text that would need more than <see cref="k_MaxChunks"/> files, are refused
    /// before anything is written.
    /// </summary>
    public void ConvertToStringChunks(string i_Base64Video, int i_ChunkSize)
    {
        ArgumentNullException.ThrowIfNull(i_Base64Video);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(i_ChunkSize, 0);
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            throw new InvalidOperationException("This run keeps no data folder to write the chunk files to.");
        }

        var count = (int)((i_Base64Video.Length + (long)i_ChunkSize - 1) / i_ChunkSize);
        if (count > k_MaxChunks)
        {
            throw new ArgumentException(
                string.Create(CultureInfo.InvariantCulture, $"{i_Base64Video.Length} characters in chunks of {i_ChunkSize} need {count} files; at most {k_MaxChunks} are written."),
                nameof(i_Base64Video));
        }

        for (var n = 0; n < count; n++)
        {
            var start = n * i_ChunkSize;
            var part = i_Base64Video.Substring(start, Math.Min(i_ChunkSize, i_Base64Video.Length - start));
            AtomicFile.WriteAllBytes(ChunkPath(n), System.Text.Encoding.ASCII.GetBytes(part));
        }

        // Every chunk above the new count goes, also past a gap: a chunk that went missing earlier must not leave
        // the ones after it behind.
        for (var n = count; n < k_MaxChunks; n++)
        {
            var stale = ChunkPath(n);
            if (File.Exists(stale))
            {
                File.Delete(stale);
            }
        }
    }

    public static string ChunkPath(int i_Number) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/part_{1}.txt", AppHost.PersistentDataPath, i_Number);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        byte[] video;
        try
        {
            video = Convert.FromBase64String(base64video);
        }
        catch (FormatException)
        {
            video = [];
        }

        if (video.Length == 0)
        {
            EngineLog.Warn($"VideoAdPlayerChunks '{Name}': the built-in video is missing or not Base64 text; nothing plays.");
            return;
        }

        if (!VideoAdPlayer.WriteVideo(video, VideoPath, VideoPlayer, out var error))
        {
            EngineLog.Warn($"VideoAdPlayerChunks '{Name}': {error}");
            return;
        }

        m_Written = true;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();

        // Hiding the display lets the player go; shown again, it opens the written file again.
        if (m_Written && VideoPlayer != null && !VideoPlayer.IsPrepared)
        {
            VideoPlayer.Prepare();
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (VideoPlayer != null && VideoPlayer.IsPrepared && !VideoPlayer.IsPlaying)
        {
            VideoPlayer.Play();
        }
    }

    private static string LoadBuiltInVideo()
    {
        using var stream = typeof(VideoAdPlayerChunks).Assembly.GetManifestResourceStream(k_ResourceName);
        if (stream == null)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        return reader.ReadToEnd().Trim();
    }
}
