/*
 * Checks how a settings singleton finds its asset: first one already registered in memory, then a
 * packaged one from a registered loader, otherwise null. The registry and the adopted instances
 * are both static, so the constructor and Dispose reset them around each test; clearing the
 * registry alone would leave an adopted instance in place.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Core;

public sealed class SettingsAssetTests : IDisposable
{
    public SettingsAssetTests()
    {
        SettingsAssets.Clear();
        SingletonSettingsAsset<GameConfig>.ForgetInstance();
        SingletonSettingsAsset<GameSettings>.ForgetInstance();
        SingletonSettingsAsset<PluginsVersion>.ForgetInstance();
    }

    public void Dispose()
    {
        SettingsAssets.Clear();
        SingletonSettingsAsset<GameConfig>.ForgetInstance();
        SingletonSettingsAsset<GameSettings>.ForgetInstance();
        SingletonSettingsAsset<PluginsVersion>.ForgetInstance();
    }

    [Fact]
    public void InstanceIsNullWhenNoAssetExists()
    {
        Assert.Null(GameConfig.Instance);
    }

    [Fact]
    public void LoadedAssetWinsOverPackagedOneAndIsKeptOnce()
    {
        // Counts loader calls, to show that the packaged asset is not even built when a loaded one
        // exists.
        var packagedLoads = 0;
        SettingsAssets.RegisterResource("Config/Packaged", () =>
        {
            packagedLoads++;
            return new GameConfig();
        });
        var loaded = new GameConfig();
        SettingsAssets.Register(loaded);

        Assert.Same(loaded, GameConfig.Instance);
        Assert.Equal(0, packagedLoads);

        // Adopted once: a later registration does not replace it.
        SettingsAssets.Clear();
        SettingsAssets.Register(new GameConfig());
        Assert.Same(loaded, GameConfig.Instance);
    }

    [Fact]
    public void PackagedAssetIsLoadedOnceWhenNothingIsInMemory()
    {
        var loads = 0;
        var packaged = new GameSettings();
        SettingsAssets.RegisterResource("Settings/GameSettings", () =>
        {
            loads++;
            return packaged;
        });

        Assert.Same(packaged, GameSettings.Instance);
        // Loading by path returns the object Instance already fetched, so the loader count below
        // stays at 1.
        Assert.Same(packaged, SettingsAssets.Load<GameSettings>("Settings/GameSettings"));
        Assert.Equal(1, loads);
        // A known path asked for as the wrong type gives null, just as an unknown path does.
        Assert.Null(SettingsAssets.Load<GameConfig>("Settings/GameSettings"));
        Assert.Null(SettingsAssets.Load<GameSettings>("Settings/Missing"));
    }
}
