namespace Plankway.Engine.Core;

/// <summary>How a host sets up the runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The persistent-data folder: saves, logs and downloads live here. Null: an in-memory store, no files.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where the build's own data lives (assets).</summary>
    public string? AssetsDirectory { get; init; }

    public string ProductName { get; init; } = "Plankway";

    public string Platform { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public bool IsDebugBuild { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public float Dpi { get; init; } = 160f;

    /// <summary>How the host opens an address; null: the address is only logged and recorded.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>Rethrow exceptions raised in component hooks (tests); otherwise they are logged and the frame goes on.</summary>
    public bool ThrowOnHookException { get; init; }

    /// <summary>Where engine log lines go; null: standard error.</summary>
    public Action<LogLevel, string>? LogSink { get; init; }
}
