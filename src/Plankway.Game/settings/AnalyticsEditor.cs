using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Analytics settings: custom dimensions copied into the analytics service at start-up.</summary>
[Serializable]
public class AnalyticsEditor : IClonedByFields
{
    public bool SubmitFPS = true;

    public List<string> GameAnalyticsCustomDimensions01 =
    [
        "ConfigVersion_0.1", "ConfigVersion_0.1.0", "ConfigVersion_0.2", "ConfigVersion_0.2.0", "ConfigVersion_0.3", "ConfigVersion_0.3.0",
    ];

    public List<string> GameAnalyticsCustomDimensions02 =
    [
        "LevelComplete_1", "LevelComplete_2", "LevelComplete_3", "LevelComplete_4", "LevelComplete_5", "LevelComplete_10",
    ];

    public List<string> GameAnalyticsCustomDimensions03 = new();

    /// <summary>Project-relative plugin paths removed when a service is dropped, one list per service.</summary>
    public List<string> SocialPlatformPluginPaths = new();

    public List<string> EventAnalyticsPluginPaths = new();

    public List<string> AppPlatformPluginPaths = new();

    public List<string> AttributionPluginPaths = new();

    public List<string> MetricsPluginPaths = new();

    /// <summary>The analytics service's selected game entries, as its own settings list them.</summary>
    public List<string> SelectedGames = new();

    /// <summary>The studio entries, index-aligned with <see cref="SelectedGames"/>.</summary>
    public List<string> SelectedStudios = new();

    /// <summary>The registry's analytics manager.</summary>
    public AnalyticsManager AnalyticsManager
    {
        get => Managers.Instance.Analytics;
        set => Managers.Instance.Analytics = value;
    }

    public string GAAndroidName => GameEntryName(SelectedGames, SelectedStudios, "Android");

    public string GAIOSName => GameEntryName(SelectedGames, SelectedStudios, "iOS");

    /// <summary>
    /// The analytics service's game entry for a platform: the last selected game whose text contains the
    /// platform name (ignoring case), followed by " @ " and the studio entry at the same index.
    /// </summary>
    public static string GameEntryName(IReadOnlyList<string>? i_Games, IReadOnlyList<string>? i_Studios, string i_Platform)
    {
        var result = Constants.k_None;
        if (i_Games == null)
        {
            return result;
        }

        var platform = i_Platform.ToLowerInvariant();
        for (var i = 0; i < i_Games.Count; i++)
        {
            var game = i_Games[i] ?? string.Empty;
            if (game.ToLowerInvariant().Contains(platform, StringComparison.Ordinal))
            {
                var studio = i_Studios != null && i < i_Studios.Count ? i_Studios[i] ?? string.Empty : string.Empty;
                result = game + " @ " + studio;
            }
        }

        return result;
    }
}
