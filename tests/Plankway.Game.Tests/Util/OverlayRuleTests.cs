/*
 * Checks the rules behind two screen overlays: the tall phone diagram and the lookup of a
 * resolution entry. The first two tests try the rules on plain numbers, while the last two run the
 * game scene in a host to see them act on the current screen and camera. Screen is shared static
 * state, so a test that resizes it sets the size back at its end.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Util;

public class OverlayRuleTests
{
    /// <summary>
    /// The match is narrow: 2436/1125 is about 2.165 and 2340/1080 about 2.167, both accepted,
    /// while 1792/828 at about 2.164 is not. Width comes first, so landscape fails, and 0 by 0 must
    /// give false without an error.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1440, 3120, true)]
    [InlineData(828, 1792, false)]
    [InlineData(1242, 2688, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(2436, 1125, false)]
    [InlineData(0, 0, false)]
    public void TallPhoneDiagramShowsOnlyForTheReferenceRatio(int width, int height, bool shown)
    {
        Assert.Equal(shown, IphoneXDiagramRule.Matches(width, height));
    }

    [Fact]
    public void ResolutionLookupMatchesEitherOrientation()
    {
        var table = new ResolutionsData();
        Assert.Null(table.GetResolutionData(1125, 2436));

        var tall = new ResolutionsData.ResolutionData { Name = "Tall phone", Width = 1125, Height = 2436, DPI = 458 };
        table.m_ResolutionDatas.Add(new ResolutionsData.ResolutionData { Name = "Other", Width = 1080, Height = 1920, DPI = 401 });
        table.m_ResolutionDatas.Add(tall);

        // The entry is stored as 1125 by 2436 and is found with the sides swapped too. Both sides
        // must fit, so 1125 by 1125 finds nothing.
        Assert.Same(tall, table.GetResolutionData(2436, 1125));
        Assert.Same(tall, table.GetResolutionData(1125, 2436));
        Assert.Null(table.GetResolutionData(1125, 1125));
        Assert.Equal("1125, 2436, 458", tall.NameLabel);
        Assert.Equal("Tall phone 1125, 2436, 458", tall.ToString());
        Assert.Equal("1, 2, 2.5", new ResolutionsData.ResolutionData { Width = 1, Height = 2, DPI = 2.5f }.NameLabel);
    }

    [Fact]
    public void TheDiagramCanvasFollowsTheScreenShapeFrameByFrame()
    {
        using var game = new GameSceneHost().Settle();
        var diagram = EngineScenes.FindFirst<IphoneXDiagram>()!;
        var canvas = diagram.Canvas!;
        Assert.Same(diagram.GetComponent<Canvas>(), canvas);
        Assert.False(canvas.Enabled); // the default 1080 x 1920 window

        Screen.Set(1125, 2436, 458f);
        // The diagram reads the screen size during a frame, so the canvas changes only after a
        // step.
        game.Host.Step();
        Assert.True(canvas.Enabled);
        Assert.Contains(canvas, EventSystem.Current.Canvases);

        Screen.Set(2436, 1125, 458f);
        game.Host.Step();
        Assert.False(canvas.Enabled);
        Screen.Set(1080, 1920, 160f);
    }

    [Fact]
    public void TheCurrentScreensEntryNeedsACameraToDraw()
    {
        using var game = new GameSceneHost().Settle();
        var table = new ResolutionsData();
        table.m_ResolutionDatas.Add(new ResolutionsData.ResolutionData { Name = "Reference", Width = 1080, Height = 1920, DPI = 401 });
        // The table does hold an entry for the default 1080 by 1920 window, so a null result can
        // only come from the missing camera.
        SceneObject.DestroyNow(Camera.Main!.SceneObject);
        Assert.Null(table.GetResolutionData());

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        Assert.Equal("Reference", table.GetResolutionData()!.Name);
    }
}
