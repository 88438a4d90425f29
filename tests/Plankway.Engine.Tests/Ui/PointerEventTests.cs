/*
 * Checks which object receives pointer events and in what order. Each test puts PointerRecorder
 * targets on canvases, moves or taps the scripted pointer, steps the host, and compares the
 * recorder's log of "name.event" entries with the expected order. The log is static and shared by
 * all recorders, so the constructor empties it for each test, and tests with several phases clear
 * it again before each new tap.
 */
using System.Numerics;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture m_Ui = new(540, 960);

    /// <summary>
    /// xUnit constructs the class anew for each test, but the static log keeps its entries from the
    /// test before.
    /// </summary>
    public PointerEventTests() => PointerRecorder.Log.Clear();

    public void Dispose() => m_Ui.Dispose();

    // A 200 × 200 unit target in the middle of a 540 × 960 screen covers pixels 220..320 × 430..530.
    private static PointerRecorder Target(Canvas canvas, string name)
    {
        var image = UiFixture.Element<Image>(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        return image.SceneObject.AddComponent<PointerRecorder>();
    }

    [Fact]
    public void ATapDeliversDownThenUpThenClick()
    {
        Target(UiFixture.Canvas(), "t");
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal(["t.down", "t.up", "t.click"], PointerRecorder.Log);
    }

    [Fact]
    public void ReleasingElsewhereSendsUpToThePressedObjectButNoClick()
    {
        Target(UiFixture.Canvas(), "t");
        m_Ui.Host.PressPointer(new Vector2(270, 480));
        m_Ui.Host.Step();
        m_Ui.Host.MovePointer(new Vector2(20, 20));
        // The move and the release fall in the same step, so the release is handled at the new
        // position, outside the target.
        m_Ui.Host.ReleasePointer();
        m_Ui.Host.Step();
        // The up event goes to the object that was pressed, wherever the pointer is. A click also
        // needs the release to be over it.
        Assert.Equal(["t.down", "t.up"], PointerRecorder.Log);
    }

    [Fact]
    public void MovingPastTheThresholdDragsAndTheDragEndsAfterTheRelease()
    {
        Target(UiFixture.Canvas(), "t");
        m_Ui.Host.PressPointer(new Vector2(250, 480));
        m_Ui.Host.Step();
        m_Ui.Host.MovePointer(new Vector2(255, 480)); // under the threshold
        m_Ui.Host.Step();
        m_Ui.Host.MovePointer(new Vector2(270, 480));
        m_Ui.Host.Step();
        m_Ui.Host.Step(); // no movement: no drag event
        m_Ui.Host.MovePointer(new Vector2(280, 480));
        m_Ui.Host.Step();
        m_Ui.Host.ReleasePointer();
        m_Ui.Host.Step();

        // The begin event reports the press position, 250. Drag events report the movement since
        // the previous frame: 270 - 255 = 15, then 280 - 270 = 10. The pointer is still over the
        // target at release, so the drag does not cancel the click, and the end comes last.
        Assert.Equal(["t.down", "t.begin@250", "t.drag15", "t.drag10", "t.up", "t.click", "t.end"], PointerRecorder.Log);
    }

    [Fact]
    public void TheTopmostCanvasWinsAndInactiveOrSeeThroughObjectsAreSkipped()
    {
        var low = UiFixture.Canvas("low", sortOrder: 0);
        var high = UiFixture.Canvas("high", sortOrder: 5);
        Target(low, "under");
        // Both targets cover the same pixels, so only the canvas order decides between them.
        var top = Target(high, "over");

        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal(["over.down", "over.up", "over.click"], PointerRecorder.Log);

        // A canvas created later with a lower order is still below.
        Target(UiFixture.Canvas("late", sortOrder: -1), "late");
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        // The first entry is enough: it names the object that took the press.
        Assert.Equal("over.down", PointerRecorder.Log[0]);

        top.SceneObject.SetActive(false);
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal("under.down", PointerRecorder.Log[0]);

        top.SceneObject.SetActive(true);
        // The object is active and drawn again, but its image no longer takes the pointer.
        top.GetComponent<Image>()!.RaycastTarget = false;
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal("under.down", PointerRecorder.Log[0]);

        // The image takes the pointer again, so that the group on the canvas is the only thing
        // letting the press through.
        top.GetComponent<Image>()!.RaycastTarget = true;
        high.SceneObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal("under.down", PointerRecorder.Log[0]);

        high.Enabled = false;
        // Blocking is restored after the canvas is switched off, so the disabled canvas alone has
        // to explain the result.
        high.GetComponent<UiGroup>()!.BlocksRaycasts = true;
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal("under.down", PointerRecorder.Log[0]);
    }

    [Fact]
    public void AChildDrawnOverItsParentTakesThePressAndPlainLabelsLetItThrough()
    {
        var canvas = UiFixture.Canvas();
        var parent = Target(canvas, "parent");
        var child = UiFixture.Element<Image>(parent, "child", new Vector2(0.5f, 0.5f), new Vector2(50, 50));
        // The label is larger than the child and covers the whole parent, which matters for the
        // last tap below.
        UiFixture.Element<Text>(child, "label", new Vector2(0.5f, 0.5f), new Vector2(200, 200));

        // The child has no handler of its own: the press goes up to the parent.
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal(["parent.down", "parent.up", "parent.click"], PointerRecorder.Log);

        child.SceneObject.AddComponent<PointerRecorder>();
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(270, 480));
        Assert.Equal(["child.down", "child.up", "child.click"], PointerRecorder.Log);

        // Outside the child but inside the parent.
        PointerRecorder.Log.Clear();
        m_Ui.Tap(new Vector2(230, 440));
        // The label lies over this point too. If it took the press, the event would go up to the
        // child's recorder and the log would name the child.
        Assert.Equal(["parent.down", "parent.up", "parent.click"], PointerRecorder.Log);
    }

    [Fact]
    public void PointerOverUiFollowsThePointer()
    {
        Target(UiFixture.Canvas(), "t");
        m_Ui.Host.MovePointer(new Vector2(270, 480));
        // No button is pressed: moving the pointer and stepping is enough to update the flag.
        m_Ui.Host.Step();
        Assert.True(EventSystem.Current.IsPointerOverUi);
        m_Ui.Host.MovePointer(new Vector2(10, 10));
        m_Ui.Host.Step();
        Assert.False(EventSystem.Current.IsPointerOverUi);
    }
}
