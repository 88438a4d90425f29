/*
 * Opens store pages through Utils inside a settled game scene, then checks the URL the host was
 * given and the events the scene recorded for the calls.
 */
using Plankway.Engine.Core;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Util;

public sealed class StoreLinkSceneTests : IDisposable
{
    private readonly GameSceneHost m_Scene = new GameSceneHost().Settle();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void OpeningTheStorePageLogsItsEventThroughTheRegistry()
    {
        // Skipping this many events later leaves just those logged by the two calls below, not the
        // ones from scene start-up.
        var before = m_Scene.Events().Count;

        Utils.OpenUrlStore("com.studio.runner", "123");
        Utils.OpenUrlStore(string.Empty, "123");

        Assert.Contains("market://details?id=com.studio.runner", AppHost.OpenedUrls);
        var logged = m_Scene.Events().Skip(before).ToList();
        Assert.NotEmpty(logged);
        Assert.All(logged, e => Assert.Contains("OpenStoreURL", e.Event + e.ParameterText, StringComparison.Ordinal));
        Assert.Contains(logged, e => (e.Event + e.ParameterText).Contains("com.studio.runner", StringComparison.Ordinal));
    }
}
