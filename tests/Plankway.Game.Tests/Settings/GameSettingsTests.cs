/*
 * Checks the settings objects: their default values, the mediation flags, the choice of bundle
 * identifier, analytics entry names and the plugin version comparison. Registered assets and
 * singleton instances are static, and xUnit creates a new instance of the class for each test
 * case, so the constructor and Dispose both call Forget to start and end with nothing registered.
 * Tests that need an asset register it themselves; the others work on plain new objects.
 */
using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    public GameSettingsTests() => Forget();

    public void Dispose() => Forget();

    private static void Forget()
    {
        // Clearing the registry alone is not enough, because the singletons hold on to an instance
        // they have already found; both have to go for the next test to see its own assets.
        SettingsAssets.Clear();
        SingletonSettingsAsset<GameSettings>.ForgetInstance();
        SingletonSettingsAsset<PluginsVersion>.ForgetInstance();
    }

    [Fact]
    public void FreshSettingsHoldTheRunTimeDefaults()
    {
        var settings = new GameSettings();

        Assert.True(settings.General.IsDebugEnabled);
        Assert.False(settings.General.IsAdsEnabled);
        Assert.Equal([6, 15, 25], settings.RateUs.RateUsLevels);
        Assert.Equal(ePopupMode.LevelComplete, settings.RateUs.RateUsPopupMode);
        // The casts pin the numbers behind the names, so reordering the enum members fails here
        // even though the named comparison above would still pass.
        Assert.Equal(2, (int)ePopupMode.LevelComplete);
        Assert.Equal(1, (int)ePopupMode.LevelLoad);
        Assert.True(settings.Analytics.SubmitFPS);
        Assert.Equal(
            ["ConfigVersion_0.1", "ConfigVersion_0.1.0", "ConfigVersion_0.2", "ConfigVersion_0.2.0", "ConfigVersion_0.3", "ConfigVersion_0.3.0"],
            settings.Analytics.GameAnalyticsCustomDimensions01);
        Assert.Equal(
            ["LevelComplete_1", "LevelComplete_2", "LevelComplete_3", "LevelComplete_4", "LevelComplete_5", "LevelComplete_10"],
            settings.Analytics.GameAnalyticsCustomDimensions02);
        Assert.Empty(settings.Analytics.GameAnalyticsCustomDimensions03);
        Assert.Equal("None", settings.AdsMediation.IronSourceAndroidID);
        Assert.Equal("[Please Set]", settings.AdsMediation.MAXRewardVideoAdUnitIdAndroid);
        Assert.Equal("/_TarvelSDK_Slim/BAT Scripts/ReCopyProjectFolders.bat", settings.General.m_PathToProjectUpdateBatchFile);
        Assert.Equal(-3, GeneralEditor.k_SelectStorageAndRemoteOrder);
    }

    [Fact]
    public void SigningDataAndKeysStartEmpty()
    {
        // Uses a new object and not the shipped asset, so it pins the initial values of the
        // classes themselves.
        var settings = new GameSettings();

        Assert.Equal(string.Empty, settings.General.KeyStorePass);
        Assert.Equal(string.Empty, settings.General.KeyaliasName);
        Assert.Equal(string.Empty, settings.General.KeyaliasPass);
        Assert.Equal(string.Empty, settings.General.SignIOSTeamID);
        Assert.Empty(settings.General.SignIOSTeamIDValues);
        Assert.Equal(string.Empty, settings.AdsMediation.MAXSDKKey);
        Assert.Empty(settings.AdsMediation.MAXSDKKeysValues);
        Assert.Equal(string.Empty, settings.General.BuildSavePath);
    }

    [Fact]
    public void EachMediationFlagTouchesOnlyItsOwnBit()
    {
        // Starts with A and C. Adding D gives 4 + 16 + 32 = 52, and removing A, whose bit is 4,
        // leaves 48.
        var ads = new AdsMediationEditor { MediationNetworks = eMediationNetworks.MediationA | eMediationNetworks.MediationC };

        ads.IsMediationD = true;
        Assert.Equal(4 | 16 | 32, (int)ads.MediationNetworks);
        ads.IsMediationA = false;
        Assert.Equal(16 | 32, (int)ads.MediationNetworks);
        // C is already on, so the mask must stay at 48; a setter that toggled or added the bit
        // would fail here.
        ads.IsMediationC = true;
        Assert.Equal(16 | 32, (int)ads.MediationNetworks);
        Assert.True(ads.IsMediationC && ads.IsMediationD && !ads.IsMediationA && !ads.IsMediationB);
    }

    /// <summary>
    /// Only the D flag selects the Android identifier. The other three together, or no flag at all,
    /// fall back to the general one.
    /// </summary>
    [Theory]
    [InlineData(eMediationNetworks.MediationD, "com.studio.android")]
    [InlineData(eMediationNetworks.MediationA | eMediationNetworks.MediationB | eMediationNetworks.MediationC, "com.studio.game")]
    [InlineData(eMediationNetworks.None, "com.studio.game")]
    public void AndroidBundleIdentifierFollowsTheFourthMediationBit(eMediationNetworks networks, string expected)
    {
        var settings = new GameSettings();
        settings.General.BundleIdentifier = "com.studio.game";
        settings.General.BundleIdentifierAndroid = "com.studio.android";
        settings.AdsMediation.MediationNetworks = networks;

        Assert.Equal(expected, settings.GetBundleIdentifierAndroid());
    }

    /// <summary>
    /// Rows hold games, studios, platform and expected text. Matching ignores case and the last
    /// match wins: "runner ANDROID" and "Second android" both fit, so index 1 is taken along with
    /// the studio at index 1. A match without a studio at its index leaves the part after "@ "
    /// empty, and no match gives "None".
    /// </summary>
    public static TheoryData<string[], string[], string, string> EntryNames => new()
    {
        { [], [], "Android", "None" },
        { ["Runner iOS", "Runner Android"], ["Studio A", "Studio B"], "Android", "Runner Android @ Studio B" },
        { ["runner ANDROID", "Second android"], ["Studio A", "Studio B"], "Android", "Second android @ Studio B" },
        { ["Runner iOS"], [], "iOS", "Runner iOS @ " },
        { ["Runner Android"], ["Studio A"], "iOS", "None" },
    };

    [Theory]
    [MemberData(nameof(EntryNames))]
    public void GameEntryNameTakesTheLastMatchWithItsStudio(string[] games, string[] studios, string platform, string expected)
    {
        Assert.Equal(expected, AnalyticsEditor.GameEntryName(games, studios, platform));
    }

    [Fact]
    public void PlatformEntryNamesReadTheSelectedGames()
    {
        var analytics = new AnalyticsEditor { SelectedGames = ["Runner iOS", "Runner Android"], SelectedStudios = ["S1", "S2"] };
        // The Android game is at index 1 and so pairs with S2; the iOS game at index 0 pairs with
        // S1.
        Assert.Equal("Runner Android @ S2", analytics.GAAndroidName);
        Assert.Equal("Runner iOS @ S1", analytics.GAIOSName);
    }

    [Fact]
    public void PluginsAreUpToDateOnlyWhenTheVersionsAgree()
    {
        // With nothing registered the check must answer false instead of throwing.
        Assert.False(GameSettings.isPluginsUpToDate());

        SettingsAssets.Register(new GameSettings());
        SettingsAssets.Register(new PluginsVersion { Version = "0.1" });
        // Still false: the installed version is known, but there is no SDK version list yet to
        // compare it with.
        Assert.False(GameSettings.isPluginsUpToDate());

        var expected = new SDKVersions { PluginsVersion = "0.1" };
        // The factory hands out this same object each time, so changing its version below reaches
        // the next check without registering again.
        SettingsAssets.RegisterResource(SDKVersions.k_ResourceName, () => expected);
        Assert.True(GameSettings.isPluginsUpToDate());

        expected.PluginsVersion = "0.2";
        Assert.False(GameSettings.isPluginsUpToDate());
        // The failed check leaves its message in a static field, with the expected version first
        // and the found one second.
        Assert.Equal("Plugins folder is outdated, make sure to copy from SDK ver 0.2 found: 0.1", GameSettings.str);
    }

    [Fact]
    public void TheShippedAssetsAgreeThatThePluginsAreUpToDate()
    {
        FrameworkSettingsAssets.Register();
        // Both sides are pinned separately before the combined check, so a failure shows which
        // shipped asset differs.
        Assert.Equal("0.1", GameSettings.Instance!.AdsMediation.SDKVersionsList!.PluginsVersion);
        Assert.Equal("0.1", PluginsVersion.Instance!.Version);
        Assert.True(GameSettings.isPluginsUpToDate());
    }

    [Fact]
    public void SyncPathsCanAllBeDisabled()
    {
        // Mixes an enabled, a default and a disabled entry. The default one counts as enabled, as
        // the last line shows, so it too has to be switched off.
        var sync = new SyncFilePaths { Paths = [new FilePath("/a", true), new FilePath(), new FilePath("/b", false)] };
        sync.DisableAllFilesPath();
        Assert.All(sync.Paths, p => Assert.False(p.IsEnabled));
        Assert.Null(new FilePath().Path);
        Assert.True(new FilePath().IsEnabled);
    }
}
