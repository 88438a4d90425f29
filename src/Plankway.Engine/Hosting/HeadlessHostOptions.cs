using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Hosting;

/// <summary>How a headless host runs: a fixed frame time and no window.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>The persistent-data folder; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    public string? AssetsDirectory { get; init; }

    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public float Dpi { get; init; } = 160f;

    public IKeyValueStore? Store { get; init; }

    /// <summary>Whether the game runs as a debug build (debug-only tools appear).</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>Rethrow exceptions from component hooks (default for tests).</summary>
    public bool ThrowOnHookException { get; init; } = true;

    public Action<LogLevel, string>? LogSink { get; init; }

    public Action<string>? OpenUrl { get; init; }
}
