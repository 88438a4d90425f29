/*
 * Pins the numbers and defaults the game depends on: tuning values, haptic and tween ids, and the
 * order in which managers are created. The tests share no state and need no running host; they
 * read a fresh object, constants or type metadata. The creation order is checked twice, once as a
 * table of constants and once on the types that carry the attribute, so a deliberate change to a
 * number has to be made in both places here.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Core;

public class GameConfigTests
{
    [Fact]
    public void FreshConfigurationHoldsTheTuningDefaults()
    {
        var config = new GameConfig();

        Assert.Equal(1.25f, config.Player.PlayerMoveSpeed);
        Assert.Equal(1.32f, config.Player.PlayerJumpSpeed);
        Assert.Equal(-2.7f, config.Player.PlayerLandingSpeed);
        Assert.Equal(0.055f, config.GamePlay.StairCreationDelay);
        Assert.Equal(eHapticKind.LightImpact, config.GamePlay.StairHaptic);
        // The number is pinned besides the name, so renumbering the enum fails here even while the
        // default still reads LightImpact.
        Assert.Equal(4, (int)config.GamePlay.StairHaptic);
        Assert.False(config.Debug.GodMode);
        Assert.False(config.Debug.m_DebugMode);
        Assert.False(config.Debug.m_ShowFPSCounter);
        Assert.True(config.ResolutionsData.IsDebugEnabled);
        Assert.Empty(config.ResolutionsData.m_ResolutionDatas);
    }

    [Fact]
    public void HapticKindsKeepTheirStoredValues()
    {
        // GetValues returns the values sorted, so declaration order does not matter, while a gap,
        // an extra kind or a shifted number changes the list.
        int[] values = [.. Enum.GetValues<eHapticKind>().Select(k => (int)k)];
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], values);
        Assert.Equal(7, (int)eHapticKind.None);
    }

    [Fact]
    public void TweenIdTablesAndConstants()
    {
        Assert.Equal(-100, TweenIDsBase.RateUsRays);
        // The table holds boxed objects, so the expected id is boxed too and compared by value.
        Assert.Equal([(object)(-100)], TweenIDsBase.IdsBase);
        Assert.Equal(1, TweenIDs.Example);
        Assert.Equal([(object)1], TweenIDs.Ids);
        Assert.Equal("Assets/Plugins/Android/AndroidManifest.xml", Constants.k_AndroidManifestPath);
        Assert.Equal("None", Constants.k_None);
    }

    [Fact]
    public void ExecutionOrderTableRunsStorageFirstAndTheCameraLast()
    {
        // Written in ascending order, so the assertion also shows who precedes whom; the literal 0
        // sits between Animator at -10 and the camera at 100.
        int[] order =
        [
            eExecutionOrder.StorageManager, eExecutionOrder.AnalyticsManager, eExecutionOrder.AdsManager,
            eExecutionOrder.InputManager, eExecutionOrder.GameManager, eExecutionOrder.MenuManager,
            eExecutionOrder.MenuScreenRef, eExecutionOrder.SoundManager, eExecutionOrder.Animator, 0,
            eExecutionOrder.CameraBehaviour,
        ];
        Assert.Equal([-300, -200, -80, -75, -70, -60, -55, -50, -10, 0, 100], order);
    }

    [Theory]
    [InlineData(typeof(StorageManagerBase), -300)]
    [InlineData(typeof(StorageManager), -300)]
    [InlineData(typeof(AnalyticsManagerBase), -200)]
    [InlineData(typeof(AnalyticsManager), -200)]
    [InlineData(typeof(InputManager), -75)]
    [InlineData(typeof(TarvelSDKSlim.GameManagerV1.GameManagerBase), -70)]
    [InlineData(typeof(GameManagerTarvel), -70)]
    [InlineData(typeof(TarvelSDKSlim.MenuManagerV1.MenuManagerBase), -60)]
    [InlineData(typeof(TarvelSDKSlim.MenuManagerV1.MenuManager), -60)]
    [InlineData(typeof(TarvelSDKSlim.MenuManagerV1.MenuScreensRefs), -55)]
    [InlineData(typeof(TarvelSDKSlim.SoundManagerV1.SoundManagerBase), -50)]
    [InlineData(typeof(SoundManager), -50)]
    [InlineData(typeof(Rotator), -10)]
    [InlineData(typeof(Plankway.Game.Gameplay.CameraBehaviour), 100)]
    public void EachCarrierHasItsCreationOrder(Type type, int expected)
    {
        // The last argument makes the lookup walk up the base classes, so a derived manager passes
        // whether it declares the order itself or inherits it.
        var attribute = (Plankway.Engine.Core.ExecutionOrderAttribute?)Attribute.GetCustomAttribute(type, typeof(Plankway.Engine.Core.ExecutionOrderAttribute), true);
        Assert.NotNull(attribute);
        Assert.Equal(expected, attribute.ExecutionOrder);
    }

    [Fact]
    public void TheOrderAndTheMoneyAmountArePlainFieldsForToolsThatReadData()
    {
        // Editor tools and serialisers read these by field; a property would hide them.
        var order = typeof(Plankway.Engine.Core.ExecutionOrderAttribute).GetField("ExecutionOrder");
        // GetField without flags finds public fields and returns null for a property, so turning
        // the field into a property fails here.
        Assert.NotNull(order);
        Assert.Equal(typeof(int), order.FieldType);
        Assert.Equal(-75, order.GetValue(new Plankway.Engine.Core.ExecutionOrderAttribute(-75)));

        var amount = typeof(Money).GetField("Value");
        Assert.NotNull(amount);
        Assert.True(amount.IsInitOnly);
        Assert.Equal(typeof(decimal), amount.FieldType);
    }
}
