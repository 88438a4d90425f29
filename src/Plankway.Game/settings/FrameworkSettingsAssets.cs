namespace TarvelSDKSlim;

/// <summary>The framework's settings assets as the build ships them (what the editor would have saved).</summary>
public static class FrameworkSettingsAssets
{
    /// <summary>Makes the assets loadable from the build's resources. Safe to call more than once.</summary>
    public static void Register()
    {
        SettingsAssets.RegisterResource(nameof(GameConfig), static () => new GameConfig());
        SettingsAssets.RegisterResource(nameof(GameSettings), static () => new GameSettings());
        SettingsAssets.RegisterResource(nameof(GameSettingsData), static () => new GameSettingsData());
        SettingsAssets.RegisterResource(nameof(GameEditorConstants), static () => new GameEditorConstants());
        SettingsAssets.RegisterResource(nameof(PluginsVersion), static () => new PluginsVersion());
        SettingsAssets.RegisterResource(SDKVersions.k_ResourceName, static () => new SDKVersions());
    }
}
