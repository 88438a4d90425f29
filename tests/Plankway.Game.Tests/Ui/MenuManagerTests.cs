/*
 * Tests the menu manager, which opens and closes screens by class name, against a fixture scene
 * whose screens write their open and close steps to a shared list. Each test starts with Load,
 * which empties that list, builds a host on the chosen scene and runs one frame, so the registry
 * can be queried afterwards. The tests then drive the manager through its singleton and compare
 * three things: the recorded steps, the list of opened screens and the active state of the scene
 * objects. These can disagree, and several tests pin down exactly where they do.
 */
using Plankway.Engine.Core;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

public class MenuManagerTests
{
    private static GameSceneHost Load(string scene = MenuFixture.Name)
    {
        // The step list is static and outlives a host, so it is emptied before the scene is built;
        // otherwise steps of an earlier test would show up in this one.
        MenuFixture.Steps.Clear();
        var host = new GameSceneHost(static _ => MenuFixture.Register(), i_Scene: scene);
        host.Host.Step(1);
        return host;
    }

    private static MenuManagerBase Menus => MenuManagerBase.Instance;

    /// <summary>
    /// Paths are relative to the "Screens" root, such as "Group/Deep C". The lookup runs afresh on
    /// each call, so after a reload it yields the object of the current scene.
    /// </summary>
    private static SceneObject Obj(string path) => EngineScenes.FindRoot("Screens")!.Node.Find(path)!.SceneObject;

    [Fact]
    public void ScreensRegisterUnderTheirClassNameFirstInHierarchyOrderInactiveAndNestedOnesIncluded()
    {
        using var host = Load();
        var refs = Menus.MenuScreensRefs!;
        Assert.Equal(["ScreenA", "ScreenB", "ScreenC", "SlowScreenD"], refs.MenuScreenList.Keys);
        Assert.Same(Obj("First A").GetComponent<ScreenA>(), refs.MenuScreenList["ScreenA"]);
        Assert.Same(Obj("First A").GetComponent<ScreenA>(), Menus.GetMenuScreen<ScreenA>());
        Assert.Same(Obj("Group/Deep C").GetComponent<ScreenC>(), Menus.GetMenuScreen<ScreenC>());
        Assert.False(Obj("Hidden B").ActiveSelf);
        Assert.NotNull(Menus.GetMenuScreen<ScreenB>());

        // The second screen of a class is never reached by name.
        Menus.OpenMenuScreen("ScreenA");
        Assert.Equal(["First A open start", "First A open end"], MenuFixture.Steps);
    }

    [Fact]
    public void OpeningTwiceNeedsTwoClosesAndTheListHoldsObjectNames()
    {
        using var host = Load();
        Menus.OpenMenuScreen("ScreenC");
        Menus.OpenMenuScreen("ScreenC");
        Assert.Equal(["Deep C", "Deep C"], Menus.OpenedScreens);
        Menus.CloseMenuScreen("ScreenC");
        Assert.True(Menus.IsScreenOpened("ScreenC"));
        // One close already hides the object while one of the two entries remains, so
        // IsScreenOpened follows the list and not the active state.
        Assert.False(Obj("Group/Deep C").ActiveSelf);
        Menus.CloseMenuScreen("ScreenC");
        Assert.False(Menus.IsScreenOpened("ScreenC"));
        Assert.Empty(Menus.OpenedScreens);
    }

    [Fact]
    public void AnAnimatedScreenCountsAsOpenOnlyOnceItsOpeningHasEndedAndUntilItsClosingHasEnded()
    {
        using var host = Load();
        Menus.OpenMenuScreen("SlowScreenD");
        Assert.True(Obj("Slow D").ActiveSelf);
        Assert.False(Menus.IsScreenOpened("SlowScreenD"));
        // Opening must end within 0.6 s. Closing must still be running after 0.2 s and be over by
        // 0.7 s, which the two later waits add up to.
        host.Host.RunSeconds(0.6f);
        Assert.True(Menus.IsScreenOpened("SlowScreenD"));
        Menus.CloseMenuScreen("SlowScreenD");
        host.Host.RunSeconds(0.2f);
        Assert.True(Menus.IsScreenOpened("SlowScreenD"));
        host.Host.RunSeconds(0.5f);
        Assert.False(Menus.IsScreenOpened("SlowScreenD"));
        Assert.Equal(["Slow D open start", "Slow D open end", "Slow D close start", "Slow D close end"], MenuFixture.Steps);
    }

    [Fact]
    public void AGameResetPutsEveryScreenBackWithoutRunningItsCloseChain()
    {
        using var host = Load();
        Menus.OpenMenuScreen("ScreenA");
        Menus.OpenMenuScreen("ScreenC");
        // Dropping the opening steps here lets the empty list further down prove that the reset
        // ran no close steps.
        MenuFixture.Steps.Clear();
        host.Game.ResetGame();
        Assert.Empty(Menus.OpenedScreens);
        Assert.Empty(MenuFixture.Steps);
        Assert.False(Obj("First A").ActiveSelf);
        Assert.False(Obj("Group/Deep C").ActiveSelf);
        Assert.True(Obj("Hidden B").ActiveSelf); // shown after a reset
        Assert.False(Menus.IsScreenOpened("ScreenB")); // but not recorded as opened
    }

    [Fact]
    public void CloseAllClosesEveryRegisteredScreenInRegistrationOrder()
    {
        using var host = Load();
        Menus.OpenMenuScreen("ScreenC");
        Menus.OpenMenuScreen("ScreenA");
        MenuFixture.Steps.Clear();
        Menus.CloseAll();
        // The order is that of registration (A, B, C, D), although C was opened before A. Hidden B
        // was not opened and still runs its close steps. Slow D shows only its start because no
        // frame is run for its closing to end.
        Assert.Equal(
            ["First A close start", "First A close end", "Hidden B close start", "Hidden B close end", "Deep C close start", "Deep C close end", "Slow D close start"],
            MenuFixture.Steps);
        Assert.Empty(Menus.OpenedScreens);
    }

    [Theory]
    [InlineData(MenuFixture.Name)]
    [InlineData(MenuFixture.WithoutRegistry)]
    public void UnknownNamesAndAMissingRegistryDoNothing(string scene)
    {
        using var host = Load(scene);
        Menus.OpenMenuScreen("NoSuchScreen");
        Menus.CloseMenuScreen("NoSuchScreen");
        Assert.False(Menus.IsScreenOpened("NoSuchScreen"));
        // SettingsScreen is a screen class that the fixture does not register, so the typed lookup
        // has to answer null as the lookup by name does nothing.
        Assert.Null(Menus.GetMenuScreen<SettingsScreen>());
        Assert.Empty(Menus.OpenedScreens);
        Assert.Empty(MenuFixture.Steps);
        if (scene == MenuFixture.WithoutRegistry)
        {
            Menus.CloseAll();
            Assert.False(Menus.IsScreenOpened("ScreenA"));
            Assert.Null(Menus.GetMenuScreen<ScreenA>());
        }
    }

    [Fact]
    public void AReloadedSceneForgetsTheScreensOfThePreviousOne()
    {
        using var host = Load();
        Menus.OpenMenuScreen("ScreenA");
        Assert.True(Menus.IsScreenOpened("ScreenA"));
        EngineScenes.Load(MenuFixture.Name);
        host.Host.Step(2);
        Assert.Empty(Menus.OpenedScreens);
        Assert.False(Menus.IsScreenOpened("ScreenA"));
        // Obj searches the reloaded scene, so this is the new First A, alive although the previous
        // scene's screens are gone.
        Assert.False(Obj("First A").IsDestroyed);
    }
}
