using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// Plays a promotional video fetched as Base64 text: at its first frame it downloads
/// <see cref="VideoAdUrlBase64"/> (http or https only, at most <see cref="MaxDownloadBytes"/>), decodes it,
/// replaces "VideoAd.mp4" in the data folder crash-safely and prepares the player on it; once prepared it
/// shows its display and plays. A failed download, text that is not Base64 or a folder that cannot be
/// written is logged and leaves nothing written and nothing playing; there is no retry.
/// </summary>
public class VideoAdPlayer : Behaviour
{
    public const string k_AdName = "VideoAd.mp4";

    public VideoPlayer? VideoPlayer;
    public bool PlayWhenReady = true;
    public string VideoAdUrlBase64 = string.Empty;
    public string VideoAdUrlMP4 = string.Empty;

    /// <summary>The largest response accepted, in bytes of Base64 text (16 MiB: a 12 MiB video).</summary>
    public long MaxDownloadBytes = 16L * 1024 * 1024;

    /// <summary>Seconds the download may take.</summary>
    public float TimeoutSeconds = 30f;

    [NonSerialized]
    private WebRequest? m_Request;

    [NonSerialized]
    private Routine? m_Download;

    /// <summary>Why the download ended without a video, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Whether the routine has finished (with or without a video).</summary>
    public bool IsDone { get; private set; }

    public static string VideoPath => Path.Combine(AppHost.PersistentDataPath, k_AdName);

    /// <summary>What the editor does when the component is added: the first video player below.</summary>
    public void Reset()
    {
        if (VideoPlayer == null)
        {
            VideoPlayer = GetComponentInChildren<VideoPlayer>(true);
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Download = StartRoutine(Download());
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();

        // Deactivating the object stops the routine part-way, so its own release never runs: let go here.
        if (m_Download is not { IsRunning: true })
        {
            ReleaseRequest();
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ReleaseRequest();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (PlayWhenReady && VideoPlayer != null && VideoPlayer.IsPrepared && !VideoPlayer.IsPlaying)
        {
            if (Node.ChildCount > 0)
            {
                Node.GetChild(0).SceneObject.SetActive(true);
            }

            VideoPlayer.Play();
        }
    }

    private IEnumerator Download()
    {
        var request = WebRequest.Get(VideoAdUrlBase64);
        m_Request = request;
        try
        {
            request.MaxBytes = MaxDownloadBytes;
            request.TimeoutSeconds = TimeoutSeconds;
            request.Send();
            yield return new WaitUntil(() => request.IsDone);
            if (request.IsNetworkError || request.IsHttpError)
            {
                Fail($"download of '{VideoAdUrlBase64}' failed: {request.Error}");
                yield break;
            }

            byte[] video;
            try
            {
                video = Convert.FromBase64String(request.Text.Trim());
            }
            catch (FormatException)
            {
                Fail($"'{VideoAdUrlBase64}' did not answer with Base64 text; nothing was written");
                yield break;
            }

            if (!WriteVideo(video, VideoPath, VideoPlayer, out var error))
            {
                Fail(error!);
                yield break;
            }
        }
        finally
        {
            ReleaseRequest();
        }

        IsDone = true;
    }

    /// <summary>
    /// Replaces <paramref name="i_Path"/> with <paramref name="i_Video"/> (the player lets go of the old file
    /// first; a temporary file is renamed over it) and points the player at it, prepared.
    /// </summary>
    internal static bool WriteVideo(byte[] i_Video, string i_Path, VideoPlayer? i_Player, out string? o_Error)
    {
        o_Error = null;
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            o_Error = "this run keeps no data folder to write the video to";
            return false;
        }

        i_Player?.Unload();
        try
        {
            AtomicFile.WriteAllBytes(i_Path, i_Video);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            o_Error = $"the video could not be written to '{i_Path}': {e.Message}";
            return false;
        }

        if (i_Player != null)
        {
            i_Player.Source = VideoSourceKind.Url;
            i_Player.Url = new Uri(Path.GetFullPath(i_Path)).AbsoluteUri;
            i_Player.Prepare();
        }

        return true;
    }

    /// <summary>Cancels a request still running (a scene change mid-download) and frees it.</summary>
    private void ReleaseRequest()
    {
        m_Request?.Dispose();
        m_Request = null;
    }

    private void Fail(string i_Message)
    {
        LastError = i_Message;
        IsDone = true;
        EngineLog.Warn($"VideoAdPlayer '{Name}': {i_Message}");
    }
}
