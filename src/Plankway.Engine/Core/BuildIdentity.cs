using System.Reflection;

namespace Plankway.Engine.Core;

/// <summary>
/// Which build this is: the game's version (set once, as <c>Version</c> in the repository's Directory.Build.props, for
/// every assembly) and the commit it was built from (the build stamps it after a '+' in the informational version).
/// </summary>
public static class BuildIdentity
{
    private const int k_ShortCommit = 12;

    static BuildIdentity()
    {
        var informational = typeof(BuildIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Version, Commit) = Split(informational);
    }

    /// <summary>The game version, for example "0.3.0": what a replay is accepted or refused by.</summary>
    public static string Version { get; }

    /// <summary>The commit the build was made from, shortened to 12 characters; "unknown" when it was built outside git.</summary>
    public static string Commit { get; }

    /// <summary>Both, as the program reports them: "0.3.0 (commit 080a7603e9f3)".</summary>
    public static string Describe() => Describe(Version, Commit);

    public static string Describe(string version, string? commit) =>
        string.IsNullOrEmpty(commit) ? version : $"{version} (commit {commit})";

    /// <summary>Splits an informational version "0.3.0+sha" into the version and the short commit.</summary>
    internal static (string Version, string Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", "unknown");
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, "unknown");
        }

        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? "unknown" : commit[..Math.Min(commit.Length, k_ShortCommit)]);
    }
}
