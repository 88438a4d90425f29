namespace Plankway.Engine.Core;

/// <summary>What the game knows of the application around it: folders, names, the platform, and opening addresses.</summary>
public static class AppHost
{
    private static readonly List<string> s_OpenedUrls = new();
    private static Action<string>? s_OpenUrl;
    private static string? s_DeviceId;
    private static Func<string, string>? s_DeviceIdSource;

    /// <summary>Where the build's own data (assets) lives.</summary>
    public static string DataPath { get; private set; } = AppContext.BaseDirectory;

    /// <summary>The persistent-data folder (saves, logs, downloads). Empty when the run keeps nothing on disk.</summary>
    public static string PersistentDataPath { get; private set; } = string.Empty;

    public static string ProductName { get; private set; } = "Plankway";

    public static string Platform { get; private set; } = "Linux";

    public static bool IsDebugBuild { get; private set; }

    /// <summary>Addresses opened during this run, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => s_OpenedUrls;

    public static bool IsQuitting => Runtime.HasCurrent && Runtime.Current.IsQuitting;

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>A stable identifier of this installation (kept in the data folder).</summary>
    public static string DeviceId
    {
        get
        {
            if (s_DeviceId != null)
            {
                return s_DeviceId;
            }

            s_DeviceId = LoadOrMakeDeviceId();
            return s_DeviceId;
        }
    }

    internal static void Configure(RuntimeOptions options)
    {
        DataPath = options.AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
        PersistentDataPath = options.DataDirectory ?? string.Empty;
        ProductName = options.ProductName;
        Platform = options.Platform;
        IsDebugBuild = options.IsDebugBuild;
        s_OpenUrl = options.OpenUrl;
        s_OpenedUrls.Clear();
        s_DeviceId = null;
        QuitRequested = false;
        if (!string.IsNullOrEmpty(PersistentDataPath))
        {
            Directory.CreateDirectory(PersistentDataPath);
        }
    }

    /// <summary>
    /// Where <see cref="DeviceId"/> is kept: given the data folder, returns the id stored there (making one if none
    /// is). Set by the host, which knows the files; without it, and without a data folder, the id is the machine's.
    /// </summary>
    internal static void UseDeviceIdSource(Func<string, string>? source)
    {
        s_DeviceIdSource = source;
        s_DeviceId = null;
    }

    /// <summary>Opens an address through the host (a desktop logs it and opens only web addresses).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        s_OpenedUrls.Add(url);
        EngineLog.Print($"Open URL: {url}");
        s_OpenUrl?.Invoke(url);
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Quit();
        }
    }

    private static string LoadOrMakeDeviceId() =>
        string.IsNullOrEmpty(PersistentDataPath) || s_DeviceIdSource is null
            ? "device-" + Environment.MachineName.ToUpperInvariant()
            : s_DeviceIdSource(PersistentDataPath);
}
