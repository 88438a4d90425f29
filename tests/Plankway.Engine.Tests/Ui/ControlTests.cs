/*
 * Checks buttons, sliders, UI selection and UiEvent, using a headless host with a scripted
 * pointer. The pointer tests build a canvas through UiFixture, press or tap at a screen position,
 * step the host so that the input is processed, and then read the control's state. The others call
 * the control or event directly. xUnit creates a new instance for each test case, so each has its
 * own 540 × 960 screen, which Dispose releases. Pointer positions are in pixels, while element
 * sizes are in canvas units, two to a pixel at this screen size.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// Centre of the screen and of a button from MakeButton, which covers x 195..345 and y 450..510
    /// in pixels (300 × 120 units halved).
    /// </summary>
    private static readonly Vector2 s_Middle = new(270, 480);
    private readonly UiFixture m_Ui = new(540, 960);

    public void Dispose() => m_Ui.Dispose();

    private static Button MakeButton(Canvas canvas, string name = "button")
        => UiFixture.Element<Image>(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(300, 120)).SceneObject.AddComponent<Button>();

    [Fact]
    public void AButtonClicksOncePerTapAndNotWhenSwitchedOff()
    {
        var canvas = UiFixture.Canvas();
        var button = MakeButton(canvas);
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        m_Ui.Tap(s_Middle);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        m_Ui.Tap(s_Middle);
        Assert.Equal(1, clicks);

        // The button itself is on again from here, so only the group on the canvas above it can
        // stop the next tap.
        button.Interactable = true;
        var group = canvas.SceneObject.AddComponent<UiGroup>();
        group.Interactable = false;
        m_Ui.Tap(s_Middle);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        m_Ui.Tap(s_Middle);
        // Two, not more: the taps made while the button or group was off are lost, not delivered
        // later.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ButtonTintShowsPressedAndDisabled()
    {
        var button = MakeButton(UiFixture.Canvas());
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button.NormalColor, image.Tint);

        m_Ui.Host.PressPointer(s_Middle);
        // Press and release are stepped separately so that the pressed state can be read between
        // them.
        m_Ui.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);

        m_Ui.Host.ReleasePointer();
        m_Ui.Host.Step();
        Assert.Equal(button.NormalColor, image.Tint);

        button.Interactable = false;
        // No step comes before this check, so the tint has to change as soon as the property is
        // set.
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void PressingAControlSelectsItForThePressAndTheReleaseFrameOnly()
    {
        var probe = new SceneObject("runner").AddComponent<SelectedProbe>();
        var canvas = UiFixture.Canvas();
        MakeButton(canvas, "start");
        UiFixture.Element<Image>(canvas, "panel", new Vector2(0.5f, 0f), new Vector2(540, 200));
        // Lets the new objects run one frame, whose entry is then cleared so that the log starts
        // with the tap.
        m_Ui.Host.Step();
        probe.Seen.Clear();

        m_Ui.Tap(s_Middle); // on the button
        // An extra frame without input, to show that the selection is gone right after the release
        // frame.
        m_Ui.Host.Step();
        m_Ui.Tap(new Vector2(270, 20)); // on a plain panel: over the UI, nothing selected
        m_Ui.Tap(new Vector2(270, 900)); // on the play area

        // Seven frames: down and up on the button, one idle, then down and up for each of the two
        // later taps.
        Assert.Equal(["down:start", "up:start", "idle:-", "down:-", "up:-", "down:-", "up:-"], probe.Seen);
        Assert.Null(EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void PointerOverAPlainPanelCountsAsOverTheUi()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Element<Image>(canvas, "panel", new Vector2(0.5f, 0f), new Vector2(540, 200));
        m_Ui.Host.PressPointer(new Vector2(270, 20));
        m_Ui.Host.Step();
        Assert.True(EventSystem.Current.IsPointerOverUi);
        Assert.Null(EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void ClonesOfAButtonKeepTheirOwnListeners()
    {
        var canvas = UiFixture.Canvas();
        var template = MakeButton(canvas, "template");
        var templateClicks = 0;
        template.Clicked.AddListener(() => templateClicks++);

        var copy = SceneObject.Clone(template.SceneObject, canvas.Node);
        var clone = copy.GetComponent<Button>()!;
        var cloneClicks = 0;
        clone.Clicked.AddListener(() => cloneClicks++);
        clone.Press();

        // If the copy shared the template's listener list, this count would be 1 as well.
        Assert.Equal(0, templateClicks);
        Assert.Equal(1, cloneClicks);
        Assert.NotSame(template.GetComponent<RectLayout>(), copy.GetComponent<RectLayout>());
        // Guards against a clone that creates a layout of its own and then receives the copied one
        // too.
        Assert.Single(copy.Components.OfType<RectLayout>());
    }

    [Fact]
    public void SceneBindingsSurviveRemovingAllListeners()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        e.AddSceneBinding(() => calls.Add("scene"));
        // Assigned first because the lambda below refers to the variable in order to remove
        // itself.
        Action self = null!;
        self = () =>
        {
            calls.Add("once");
            // Removal happens while Invoke is running, and the listener after this one must still
            // be called in that same run.
            e.RemoveListener(self);
        };
        e.AddListener(self);
        e.AddListener(() => calls.Add("runtime"));

        e.Invoke();
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        // First call: scene, once, runtime. Second: scene, runtime, as "once" has removed itself.
        // Third: only the scene binding is left.
        Assert.Equal(["scene", "once", "runtime", "scene", "runtime", "scene"], calls);
    }

    /// <summary>
    /// Each row is minimum, maximum, whole numbers, value set, value expected. NaN ends at the
    /// minimum, and 4.6 with whole numbers rounds to 5.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Clamps => new()
    {
        { 0f, 1f, false, 0.25f, 0.25f },
        { 0f, 1f, false, 2f, 1f },
        { 0f, 1f, false, -3f, 0f },
        { 0f, 1f, false, float.NaN, 0f },
        { 0f, 1f, false, float.PositiveInfinity, 1f },
        { 0f, 42.5f, false, 40f, 40f },
        { 2f, 10f, true, 4.6f, 5f },
        { 2f, 10f, true, 10.4f, 10f },
        { 0.5f, 0.7f, true, 0.6f, 0.5f }, // no whole number inside: stays at the minimum
        { 5f, 5f, false, 7f, 5f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void SliderValueIsKeptInRange(float min, float max, bool whole, float set, float expected)
    {
        var slider = new SceneObject("slider").AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Set last, because the value is limited by the range and rounding in force at that
        // moment.
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 5);
        // In the 5..5 row the range has no width, so a plain division would give NaN and fail
        // here.
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void SliderFillFollowsTheValueAndChangesAreAnnouncedOnce()
    {
        var canvas = UiFixture.Canvas();
        var background = UiFixture.Element<Image>(canvas, "bar", new Vector2(0.5f, 0.5f), new Vector2(800, 40));
        var fill = UiFixture.Element<Image>(background, "fill", Vector2.Zero, Vector2.Zero);
        var fillRect = fill.GetComponent<RectLayout>()!;
        fillRect.Stretch();
        var slider = background.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.MaxValue = 40f; // the level length
        var changes = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);

        slider.Value = 10f;
        slider.Value = 10f;
        slider.SetValueWithoutNotify(20f);
        canvas.Refresh();

        // The repeated 10 is no change and the 20 was set silently, so one announcement remains.
        Assert.Equal([10f], changes);
        // 20 of 40 is half of the 400 pixel bar, so the fill is 200 wide from the bar's left edge
        // at 70.
        UiFixture.AssertNear(new UiRect(70, 470, 200, 20), UiFixture.RectOf(fill));

        // Lowering the maximum below the value pulls the value down with it.
        slider.MaxValue = 15f;
        Assert.Equal(15f, slider.Value);
        Assert.Equal([10f, 15f], changes);
        canvas.Refresh();
        // 15 of 15 fills the whole 400 pixels.
        UiFixture.AssertNear(new UiRect(70, 470, 400, 20), UiFixture.RectOf(fill));
    }

    [Fact]
    public void AnInteractableSliderFollowsAPressAndADrag()
    {
        var canvas = UiFixture.Canvas();
        var background = UiFixture.Element<Image>(canvas, "bar", new Vector2(0.5f, 0.5f), new Vector2(800, 40));
        var slider = background.SceneObject.AddComponent<Slider>();

        // The bar spans x 70..470 on screen.
        m_Ui.Host.PressPointer(new Vector2(170, 480));
        m_Ui.Host.Step();
        // (170 - 70) / 400 = 0.25 of the default range.
        Assert.Equal(0.25f, slider.Value, 3);
        // Past the bar's right end at 470: the drag goes on outside the bar and the value stops at
        // the maximum.
        m_Ui.Host.MovePointer(new Vector2(600, 480));
        m_Ui.Host.Step();
        Assert.Equal(1f, slider.Value);
        m_Ui.Host.ReleasePointer();
        m_Ui.Host.Step();

        slider.Interactable = false;
        m_Ui.Tap(new Vector2(170, 480));
        Assert.Equal(1f, slider.Value);
    }
}
