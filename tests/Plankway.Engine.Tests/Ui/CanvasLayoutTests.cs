/*
 * Builds small UI trees on a canvas designed for 1080 × 1920 units and checks where they land in
 * screen pixels, with y growing downwards. Apart from the scale factor test, each test opens a
 * UiFixture, which sets up a screen of the wanted size and is disposed at the end. Rectangles are
 * read through UiFixture.RectOf or from the canvas's Elements list; after a change to the tree the
 * tests call Refresh before they read that list again. Expected pixels are layout units times the
 * scale factor, for example 200 units become 100 pixels on a 540-wide screen.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

public class CanvasLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. At 2160 × 960 the ratios are 2 and
    /// 0.5; a plain average would give 1.25, so the expected 1 calls for a blend in which doubling
    /// and halving cancel out. An empty screen gives 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(2160, 3840, 1f, 2f)]
    [InlineData(1080, 960, 0f, 1f)] // follows the width only
    [InlineData(1080, 960, 1f, 0.5f)] // follows the height only
    [InlineData(2160, 960, 0.5f, 1f)] // twice as wide, half as high: the blend stays at 1
    [InlineData(0, 0, 0.5f, 1f)] // no screen yet
    public void ScaleFactorBlendsWidthAndHeight(int width, int height, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaling.ScaleFactor(width, height, 1080, 1920, match), 4);
    }

    /// <summary>
    /// The element is 200 × 100 units and its pivot sits at its anchor point, so anchor 1 takes off
    /// the whole size and 0.5 takes off half. On 540 × 960 both the place and the size are halved.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Corners => new()
    {
        // anchor x, anchor y, then the expected screen rectangle's x and y on a 1080 × 1920 layout
        { 1080, 1920, 0f, 0f, 0f, 0f },
        { 1080, 1920, 1f, 0f, 1080f - 200f, 0f },
        { 1080, 1920, 0.5f, 0.5f, 540f - 100f, 960f - 50f },
        { 1080, 1920, 1f, 1f, 1080f - 200f, 1920f - 100f },
        { 540, 960, 0f, 0f, 0f, 0f },
        { 540, 960, 1f, 1f, 540f - 100f, 960f - 50f },
        { 540, 960, 0.5f, 0.5f, 270f - 50f, 480f - 25f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void AnchoredElementsLandAtTheSamePlaceOnAnyScreenSize(int width, int height, float ax, float ay, float x, float y)
    {
        using var ui = new UiFixture(width, height);
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Element<Image>(canvas, "panel", new Vector2(ax, ay), new Vector2(200, 100));
        canvas.Refresh();

        // Both screens keep the 9:16 shape, so the width ratio alone is the whole scale factor.
        var s = width / 1080f;
        Assert.Equal(new UiRect(x, y, 200 * s, 100 * s), UiFixture.RectOf(image));
        // The canvas size stays in layout units whatever the screen, which is why anchored
        // positions need no change.
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
    }

    [Fact]
    public void PivotOffsetAndStretchFollowTheParent()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas();

        // Top-centre anchor, pivot at the top edge, pushed 40 units down.
        var bar = new SceneObject("bar");
        bar.Node.SetParent(canvas.Node, false);
        var layout = bar.AddComponent<RectLayout>();
        // With both anchors at one point, SizeDelta is the full size. The bar's left edge is then
        // 540 − 300 = 240 and its top edge the 40 of AnchoredPosition.
        layout.AnchorMin = layout.AnchorMax = new Vector2(0.5f, 0f);
        layout.Pivot = new Vector2(0.5f, 0f);
        layout.SizeDelta = new Vector2(600, 80);
        layout.AnchoredPosition = new Vector2(0, 40);
        var image = bar.AddComponent<Image>();

        // A child filling the bar with a 10-unit margin.
        var fill = UiFixture.Element<Image>(image, "fill", Vector2.Zero, Vector2.Zero);
        // Margins on all four sides take 20 off each dimension: 600 × 80 becomes 580 × 60,
        // starting 10 further in.
        fill.GetComponent<RectLayout>()!.Stretch(10, 10, 10, 10);
        canvas.Refresh();

        Assert.Equal(new UiRect(240, 40, 600, 80), UiFixture.RectOf(image));
        Assert.Equal(new UiRect(250, 50, 580, 60), UiFixture.RectOf(fill));
        Assert.Equal(new Vector2(0, 40), layout.AnchoredPosition);
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredPositions()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        // Anchored to the top right corner: 1080 − 20 − 300 = 760 for the left edge, and 30 down
        // from the top.
        var corner = UiFixture.Element<Image>(canvas, "coins", new Vector2(1, 0), new Vector2(300, 120), new Vector2(-20, 30));
        var full = UiFixture.Element<Image>(canvas, "shade", Vector2.Zero, Vector2.Zero);
        full.GetComponent<RectLayout>()!.Stretch();
        canvas.Refresh();
        Assert.Equal(new UiRect(760, 30, 300, 120), UiFixture.RectOf(corner));

        // A wider window: the canvas grows sideways (height-matched), the corner element follows the right edge.
        Screen.Set(1440, 1920, 160);
        canvas.Refresh();
        // The scale now lies between the width ratio 4/3 and the height ratio 1, so the margins
        // are expected as 20 and 30 units times this factor and not as fixed pixels.
        var s = CanvasScaling.ScaleFactor(1440, 1920, 1080, 1920, 0.5f);
        var r = UiFixture.RectOf(corner);
        Assert.Equal(1440 - (20 * s), r.XMax, 2);
        Assert.Equal(30 * s, r.Y, 2);
        Assert.Equal(new Vector2(-20, 30), corner.GetComponent<RectLayout>()!.AnchoredPosition);
        UiFixture.AssertNear(new UiRect(0, 0, 1440, 1920), UiFixture.RectOf(full));
    }

    [Fact]
    public void NodeScaleAndMovesShowInTheScreenRect()
    {
        // The flying coins scale their node and tween its local position.
        using var ui = new UiFixture(540, 960);
        var canvas = UiFixture.Canvas();
        var coin = UiFixture.Element<Image>(canvas, "coin", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        coin.Node.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // Added to the current local position and not assigned, so the move starts from the place
        // the layout gave the coin.
        coin.Node.LocalPosition += new Vector3(100, -50, 0);
        canvas.Refresh();

        // The screen scale is 0.5, so the move is 50 right and 25 up, and the size is 100 × 0.5 ×
        // 0.6 = 30 pixels, of which half is taken off around the centre.
        Assert.Equal(new UiRect(270 + 50 - 15, 480 - 25 - 15, 30, 30), UiFixture.RectOf(coin));

        // Placing by world position (screen pixels under a root canvas) puts it under that point.
        coin.Node.Position = new Vector3(100, 200, 0);
        // The pivot is in the middle, so the node's position is the centre of the rectangle.
        // RectOf is read without another Refresh and has to reflect the move already.
        Assert.Equal(new Vector2(100, 200), UiFixture.RectOf(coin).Center);
        Assert.Equal(new Vector3(100, 200, 0), canvas.ScreenToCanvasPoint(new Vector2(100, 200)));
    }

    [Fact]
    public void WorldPointsMapOntoTheCanvasThroughTheMainCamera()
    {
        using var ui = new UiFixture(540, 960);
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        // Ten units back on the z axis puts the world origin straight ahead, so it must map to the
        // middle of the 540 × 960 screen.
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        var canvas = UiFixture.Canvas();

        var ahead = canvas.WorldToCanvasPoint(Vector3.Zero);
        Assert.NotNull(ahead);
        Assert.Equal(270f, ahead.Value.X, 2);
        Assert.Equal(480f, ahead.Value.Y, 2);

        var above = canvas.WorldToCanvasPoint(new Vector3(0, 1, 0));
        Assert.True(above!.Value.Y < 480f, "higher in the world is higher on the screen (smaller y)");
    }

    [Fact]
    public void InactiveAndDisabledGraphicsAreNotDrawn()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Element<Image>(canvas, "a", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var b = UiFixture.Element<Image>(canvas, "b", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var label = UiFixture.Element<Text>(b, "label", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var c = UiFixture.Element<Image>(canvas, "c", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // Switching off the scene object takes its child label out as well, whereas disabling the
        // component on the next line hides only that one graphic.
        b.SceneObject.SetActive(false);
        c.Enabled = false;
        var fade = a.SceneObject.AddComponent<UiGroup>();
        fade.Alpha = 0.25f;
        canvas.Refresh();

        var only = Assert.Single(canvas.Elements);
        Assert.Same(a, only.Graphic);
        Assert.Equal(0.25f, only.Alpha);
        Assert.Equal(0.25f, a.DrawColor(only.Alpha).A);

        b.SceneObject.SetActive(true);
        canvas.Refresh();
        // Elements come in draw order, a parent before its children and siblings as they were
        // added. The disabled c stays out although its scene object is active.
        Assert.Equal(new Graphic[] { a, b, label }, canvas.Elements.Select(e => e.Graphic));
    }

    [Fact]
    public void TheListedRectsAreEachElementsOwnThroughDeepStretchedNestingAndAPlainNodeBetween()
    {
        using var ui = new UiFixture(720, 1600);
        var canvas = UiFixture.Canvas();

        // A stretched panel with margins, a half-width band anchored inside it, a point-anchored badge with an off-centre
        // pivot inside the band, a node with neither layout nor graphic, and an image under that node.
        var panel = UiFixture.Element<Image>(canvas, "panel", Vector2.Zero, Vector2.Zero);
        var panelLayout = panel.GetComponent<RectLayout>()!;
        panelLayout.Stretch();
        // On a stretched layout SizeDelta is a difference from the parent's size, so the panel is
        // 80 units narrower and 300 lower than the canvas.
        panelLayout.SizeDelta = new Vector2(-80, -300);
        var band = UiFixture.Element<Image>(panel, "band", Vector2.Zero, Vector2.Zero);
        var bandLayout = band.GetComponent<RectLayout>()!;
        bandLayout.AnchorMin = new Vector2(0.25f, 0.1f);
        bandLayout.AnchorMax = new Vector2(0.75f, 0.4f);
        bandLayout.SizeDelta = new Vector2(30, 10);
        var badge = UiFixture.Element<Text>(band, "badge", new Vector2(1f, 0f), new Vector2(90, 40), new Vector2(-12, 7));
        badge.GetComponent<RectLayout>()!.Pivot = new Vector2(0.2f, 0.9f);
        var plain = new SceneObject("plain");
        plain.Node.SetParent(band.Node, keepWorld: false);
        // Moves the loose image through a node that has no RectLayout, so a list built from
        // layouts alone would miss this offset.
        plain.Node.LocalPosition = new Vector3(15, -25, 0);
        var loose = new SceneObject("loose").AddComponent<Image>();
        loose.Node.SetParent(plain.Node, keepWorld: false);

        // A canvas nested in the band draws on its own: none of its graphics are this canvas's.
        var inner = new SceneObject("inner");
        inner.Node.SetParent(band.Node, keepWorld: false);
        inner.AddComponent<RectLayout>();
        inner.AddComponent<Canvas>();
        var innerImage = UiFixture.Element<Image>(inner.GetComponent<Canvas>()!, "inner image", Vector2.Zero, new Vector2(5, 5));

        canvas.Refresh();
        // The order is depth first, and the plain node is walked through without an entry of its
        // own.
        Assert.Equal(new Graphic[] { panel, band, badge, loose }, canvas.Elements.Select(e => e.Graphic));
        foreach (var element in canvas.Elements)
        {
            // The list's rectangle and the one RectOf gives must agree exactly, with no tolerance,
            // at each depth of the tree.
            Assert.Equal(UiFixture.RectOf(element.Graphic), element.ScreenRect);
        }

        // The band is half the panel wide (plus its own 30), so a change up the tree reaches the badge's rect.
        panelLayout.SizeDelta = new Vector2(-200, -300);
        canvas.Refresh();
        // The panel loses another 120 units of width, so the band, anchored from 0.25 to 0.75,
        // must lose 60.
        Assert.Equal((panelLayout.Size.X * 0.5f) + 30, bandLayout.Size.X, 3);
        foreach (var element in canvas.Elements)
        {
            Assert.Equal(UiFixture.RectOf(element.Graphic), element.ScreenRect);
        }

        Assert.DoesNotContain(canvas.Elements, e => e.Graphic == innerImage);
    }
}
