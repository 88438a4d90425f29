namespace Plankway.Engine.Core;

/// <summary>What the game knows of the application around it: folders, names, the platform, and opening addresses.</summary>
public static class AppHost
{
    // Each run's own: two runs side by side keep their saves in their own folders.
    private static readonly RunLocal<AppState> s_State = new(static () => new AppState());

    private static AppState S => s_State.Value;

    /// <summary>Where the build's own data (assets) lives.</summary>
    public static string DataPath => S.DataPath;

    /// <summary>The persistent-data folder (saves, logs, downloads). Empty when the run keeps nothing on disk.</summary>
    public static string PersistentDataPath => S.PersistentDataPath;

    public static string ProductName => S.ProductName;

    public static string Platform => S.Platform;

    public static bool IsDebugBuild => S.IsDebugBuild;

    /// <summary>Addresses opened during this run, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => S.OpenedUrls;

    public static bool IsQuitting => Runtime.HasCurrent && Runtime.Current.IsQuitting;

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>A stable identifier of this installation (kept in the data folder).</summary>
    public static string DeviceId
    {
        get
        {
            var s = S;
            return s.DeviceId ??= LoadOrMakeDeviceId(s);
        }
    }

    internal static void Configure(RuntimeOptions options)
    {
        var s = S;
        s.DataPath = options.AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
        s.PersistentDataPath = options.DataDirectory ?? string.Empty;
        s.ProductName = options.ProductName;
        s.Platform = options.Platform;
        s.IsDebugBuild = options.IsDebugBuild;
        s.OpenUrl = options.OpenUrl;
        s.OpenedUrls.Clear();
        s.DeviceId = null;
        s.QuitRequested = false;
        if (!string.IsNullOrEmpty(s.PersistentDataPath))
        {
            Directory.CreateDirectory(s.PersistentDataPath);
        }
    }

    /// <summary>
    /// Where <see cref="DeviceId"/> is kept: given the data folder, returns the id stored there (making one if none
    /// is). Set by the host, which knows the files; without it, and without a data folder, the id is the machine's.
    /// </summary>
    internal static void UseDeviceIdSource(Func<string, string>? source)
    {
        var s = S;
        s.DeviceIdSource = source;
        s.DeviceId = null;
    }

    /// <summary>Opens an address through the host (a desktop logs it and opens only web addresses).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var s = S;
        s.OpenedUrls.Add(url);
        EngineLog.Print($"Open URL: {url}");
        s.OpenUrl?.Invoke(url);
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit()
    {
        S.QuitRequested = true;
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Quit();
        }
    }

    private static string LoadOrMakeDeviceId(AppState s) =>
        string.IsNullOrEmpty(s.PersistentDataPath) || s.DeviceIdSource is null
            ? "device-" + Environment.MachineName.ToUpperInvariant()
            : s.DeviceIdSource(s.PersistentDataPath);

    private sealed class AppState
    {
        internal readonly List<string> OpenedUrls = new();
        internal Action<string>? OpenUrl;
        internal string? DeviceId;
        internal Func<string, string>? DeviceIdSource;
        internal string DataPath = AppContext.BaseDirectory;
        internal string PersistentDataPath = string.Empty;
        internal string ProductName = "Plankway";
        internal string Platform = "Linux";
        internal bool IsDebugBuild;
        internal bool QuitRequested;
    }
}
