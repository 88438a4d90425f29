using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tracks;

/// <summary>
/// Live track editing: looks at the track files a few times a second and, when one has changed and stayed unchanged
/// for a moment (an editor may write it in several steps), reads it again. A good file replaces the track, and when it
/// is the track being played the level is rebuilt from it with the runner back at the start; a file with a mistake is
/// reported on screen and in the log by file and field, and the level keeps the last good version.
/// </summary>
public sealed class TrackWatcher : Behaviour
{
    /// <summary>How often the files are looked at, in seconds of real time.</summary>
    public const float PollSeconds = 0.25f;

    /// <summary>How long a changed file must stay as it is before it is read.</summary>
    public const float SettleSeconds = 0.2f;

    private readonly FileStamp[] m_Stamps = new FileStamp[TrackLibrary.TrackCount];
    private readonly float[] m_ChangedAt = new float[TrackLibrary.TrackCount];
    private readonly string?[] m_Errors = new string?[TrackLibrary.TrackCount];
    private string[] m_Paths = Array.Empty<string>();
    private float m_NextPoll;
    private Text? m_ErrorText;
    private Text? m_Title;
    private RectLayout? m_PanelRect;
    private RectLayout? m_MessageRect;
    private SceneObject? m_ErrorPanel;
    private int m_WarningsShown = -1;
    private string? m_LastWarning;
    private int m_ProblemsShown = -1;

    /// <summary>Characters a line of the panel holds (the message's font is about half as wide as it is tall).</summary>
    public const int LineChars = 72;

    /// <summary>Lines the panel shows at most; a longer message ends with "..." (the log has all of it).</summary>
    public const int MaxLines = 7;

    private const float k_LineHeight = 30f;
    private const float k_MessageTop = 74f;

    private static readonly RunLocal<TrackWatcher?> s_RunInstance = new();

    /// <summary>The watcher of this run, or null when tracks are not watched.</summary>
    public static TrackWatcher? Instance
    {
        get => s_RunInstance.Value;
        private set => s_RunInstance.Value = value;
    }

    /// <summary>Raised after a track was replaced by a new version of its file (with the track index).</summary>
    public static event Action<int> TrackReloaded
    {
        add => s_TrackReloaded.Value += value;
        remove => s_TrackReloaded.Value -= value;
    }

    private static readonly RunLocal<Action<int>?> s_TrackReloaded = new();

    /// <summary>The problem of each track file that could not be used, or null.</summary>
    public IReadOnlyList<string?> Errors => m_Errors;

    /// <summary>What the error label shows now, line breaks and all (empty when every file is good).</summary>
    public string ShownError => m_ErrorText?.Value ?? string.Empty;

    /// <summary>The panel's title: a file not used, or one used with a warning.</summary>
    public string ShownTitle => m_Title?.Value ?? string.Empty;

    /// <summary>Watches the track files from the first scene load on (call before it).</summary>
    public static void Install()
    {
        EngineScenes.Loaded -= CreateOnFirstLoad;
        EngineScenes.Loaded += CreateOnFirstLoad;
    }

    private static void CreateOnFirstLoad(Scene scene)
    {
        EngineScenes.Loaded -= CreateOnFirstLoad;
        if (Instance is not null && !Instance.SceneObject.IsDestroyed)
        {
            return;
        }

        var obj = new SceneObject("Track Watcher");
        obj.KeepAcrossSceneLoads();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        obj.AddComponent<RectLayout>();
        var watcher = obj.AddComponent<TrackWatcher>();
        var panel = UiKit.Panel("Track Error", obj.Node, UiKit.Bottom, new Vector2(1040f, 120f), new Vector2(0f, -24f), new Color(0.12f, 0.05f, 0.06f, 0.86f), 24f);
        panel.RaycastTarget = false;
        watcher.m_Title = UiKit.Label("Title", panel.Node, UiKit.Top, new Vector2(1000f, 40f), new Vector2(0f, 30f), k_NotUsed, 26f, s_ErrorColour);
        var label = UiKit.Label("Message", panel.Node, UiKit.Top, new Vector2(1000f, k_LineHeight), new Vector2(0f, k_MessageTop), string.Empty, 25f, Color.White);
        label.Bold = false;
        watcher.m_ErrorText = label;
        watcher.m_PanelRect = panel.GetComponent<RectLayout>();
        watcher.m_MessageRect = label.GetComponent<RectLayout>();
        watcher.m_ErrorPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    protected override void OnCreated()
    {
        Instance = this;
        m_Paths = new string[TrackLibrary.TrackCount];
        for (var i = 0; i < m_Paths.Length; i++)
        {
            m_Paths[i] = Path.Combine(TrackLibrary.Folder, TrackLoader.FileNameOf(i));
            m_Stamps[i] = FileStamp.Of(m_Paths[i]);
            m_ChangedAt[i] = -1f;
        }

        EngineLog.Print($"watching the track files in {TrackLibrary.Folder}: a saved change rebuilds its level");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        var now = Clock.UnscaledTime;
        if (now < m_NextPoll)
        {
            return;
        }

        m_NextPoll = now + PollSeconds;
        Poll(now);

        // A file read for a level (not through an edit) may bring a problem or warnings of its own.
        var warnings = TrackLibrary.Warnings;
        var last = warnings.Count > 0 ? warnings[^1] : null;
        if (warnings.Count != m_WarningsShown || !ReferenceEquals(last, m_LastWarning) || TrackLibrary.Problems.Count != m_ProblemsShown)
        {
            Show();
        }
    }

    /// <summary>Looks at the files now (the frame hook calls this a few times a second).</summary>
    public void Poll(float now)
    {
        for (var i = 0; i < m_Paths.Length; i++)
        {
            var stamp = FileStamp.Of(m_Paths[i]);
            if (stamp != m_Stamps[i])
            {
                m_Stamps[i] = stamp;
                m_ChangedAt[i] = now;
                continue;
            }

            if (m_ChangedAt[i] >= 0f && now - m_ChangedAt[i] >= SettleSeconds)
            {
                m_ChangedAt[i] = -1f;
                Reload(i);
            }
        }
    }

    private void Reload(int index)
    {
        var path = m_Paths[index];
        var hash = TrackLibrary.HashOfFile(path);
        // A track not built yet is read from its file when first needed anyway; it is still checked now, so that a
        // mistake shows while the file is being edited.
        if (TrackLibrary.IsLoaded(index) && string.Equals(hash, TrackLibrary.ContentHash(index), StringComparison.Ordinal))
        {
            // Saved again without a change (or changed back to what is playing).
            SetError(index, null);
            return;
        }

        TrackDefinition definition;
        try
        {
            definition = TrackLoader.LoadFile(path);
        }
        catch (TrackFormatException ex)
        {
            EngineLog.Error($"{ex.Message} (the level keeps the last good version of {TrackLoader.FileNameOf(index)})");
            SetError(index, ex.Message);
            return;
        }

        TrackLibrary.Replace(index, definition, hash);
        SetError(index, null);
        EngineLog.Print($"{TrackLoader.FileNameOf(index)} changed: track {index} rebuilt");
        s_TrackReloaded.Value?.Invoke(index);
        if (!StorageManager.IsInstanceNull && StorageManager.Instance.LevelID == index && EngineScenes.HasActive)
        {
            EngineScenes.Load(EngineScenes.Active.Name);
        }
    }

    private const string k_NotUsed = "TRACK FILE NOT USED";
    private const string k_Warning = "TRACK FILE WARNING";
    private static readonly Color s_ErrorColour = new(1f, 0.45f, 0.4f);
    private static readonly Color s_WarningColour = new(1f, 0.8f, 0.35f);

    private void SetError(int index, string? message)
    {
        m_Errors[index] = message;
        Show();
    }

    // A file that cannot be used comes first; else what the files in use are warned about (a road that melts into
    // its ground), which otherwise only the log would tell.
    private void Show()
    {
        var warnings = TrackLibrary.Warnings;
        m_WarningsShown = warnings.Count;
        m_LastWarning = warnings.Count > 0 ? warnings[^1] : null;
        var problems = TrackLibrary.Problems;
        m_ProblemsShown = problems.Count;
        if (m_ErrorText is null)
        {
            return;
        }

        string? error = null;
        foreach (var e in m_Errors)
        {
            if (e is not null)
            {
                error = e;
                break;
            }
        }

        // A file that could not be used when its track was first built: a plain track stands in for it.
        error ??= problems.Count > 0 ? problems[0] : null;
        var shown = error ?? string.Join('\n', warnings);
        var lines = Wrap(shown, LineChars, MaxLines);
        m_ErrorText.Value = lines;
        if (m_Title is not null)
        {
            m_Title.Value = error is null ? k_Warning : k_NotUsed;
            m_Title.Color = error is null ? s_WarningColour : s_ErrorColour;
        }

        // Both rectangles hang from their top edges (the panel's from its bottom one, which stays put): the message
        // starts under the title and the panel grows upward to hold every line.
        var count = lines.Length == 0 ? 1 : lines.Count(static c => c == '\n') + 1;
        m_MessageRect?.SizeDelta = new Vector2(1000f, count * k_LineHeight);
        m_PanelRect?.SizeDelta = new Vector2(1040f, k_MessageTop + (count * k_LineHeight) + 24f);

        m_ErrorPanel?.SetActive(shown.Length > 0);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines of at most <paramref name="width"/> characters, at spaces where it
    /// can (a long path is cut where it must), keeping the breaks it has; past <paramref name="maxLines"/> the last
    /// line ends with "...".
    /// </summary>
    public static string Wrap(string text, int width, int maxLines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph.TrimEnd();
            do
            {
                if (rest.Length <= width)
                {
                    lines.Add(rest);
                    break;
                }

                var cut = rest.LastIndexOf(' ', width);
                var take = cut > 0 ? cut : width;
                lines.Add(rest[..take]);
                rest = rest[take..].TrimStart();
            }
            while (rest.Length > 0);
        }

        if (lines.Count > maxLines)
        {
            var last = lines[maxLines - 1];
            lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
            lines.Add((last.Length > width - 3 ? last[..(width - 3)].TrimEnd() : last) + "...");
        }

        return string.Join('\n', lines);
    }

    /// <summary>What tells a file has changed: its length and its last write time (or that it is missing).</summary>
    private readonly record struct FileStamp(long Length, long WriteTicks)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : new FileStamp(-1, 0);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new FileStamp(-1, 0);
            }
        }
    }
}
