/*
 * Drives the touch controls through a headless host: the extended button's press, release, click
 * and drag events, the HUD's forwarding to the input manager, and the image toggle. Load builds a
 * small canvas scene with one button in the centre, and the tests press at screen positions and
 * step frames, because input is handled when a frame runs. Most tests collect events in a list, so
 * the order is checked as well as the fact that they came. The HUD and its recording input manager
 * exist only when Load is asked for them.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

public class ControlsTests
{
    /// <summary>Writes down the touch notifications the HUD forwards.</summary>
    private sealed class RecordingInputManager : InputManager
    {
        /// <summary>
        /// Counters rather than flags, so that a touch forwarded twice would be noticed.
        /// </summary>
        public int Downs;
        public int Ups;

        public override void InputDown() => Downs++;

        public override void InputUp() => Ups++;
    }

    private const string Scene = "Controls fixture";

    /// <summary>A canvas with one extended button in its centre (and, for the HUD test, the HUD's manager).</summary>
    private static HeadlessHost Load(bool i_WithHud = false)
    {
        var host = new HeadlessHost(new HeadlessHostOptions());
        EngineScenes.Register(Scene, _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectLayout>();
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject(HUDManager.InputButtonName);
            obj.Node.SetParent(canvas.Node, false);
            obj.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
            obj.AddComponent<Image>();
            obj.AddComponent<ExtendedButton>();
            if (i_WithHud)
            {
                new SceneObject("InputManager").AddComponent<RecordingInputManager>();
                var hud = new SceneObject("HUDManager");
                hud.Node.SetParent(canvas.Node, false);
                hud.AddComponent<HUDManager>();
                // The button is assigned after the component is added but before the first frame
                // is stepped, and the HUD test shows that this is early enough for forwarding to
                // work.
                hud.GetComponent<HUDManager>()!.InputButton = obj.GetComponent<ExtendedButton>();
            }
        });
        host.LoadScene(Scene);
        host.Step(1);
        return host;
    }

    /// <summary>
    /// Looked up in the loaded scene at each use, so Load must have run first.
    /// </summary>
    private static ExtendedButton Button => EngineScenes.FindFirst<ExtendedButton>()!;

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    [Fact]
    public void PressAndReleaseRaiseTheDataEventThenThePlainOneAndTheClickStillComes()
    {
        using var host = Load();
        var log = new List<string>();
        var button = Button;
        button.OnDownEvent += d => log.Add("OnDownEvent " + d.Position);
        // Logging IsPressed inside the handler pins down when the state changes: it is already
        // true in onDown and already false in onUp.
        button.onDown += () => log.Add("onDown " + button.IsPressed);
        button.OnUpEvent += _ => log.Add("OnUpEvent");
        button.onUp += () => log.Add("onUp " + button.IsPressed);
        button.Clicked.AddListener(() => log.Add("click"));
        host.PressPointer(Centre);
        host.Step(1);
        Assert.Equal(["OnDownEvent " + Centre, "onDown True"], log);
        host.ReleasePointer();
        host.Step(1);
        // The click comes last, after both release events.
        Assert.Equal(["OnDownEvent " + Centre, "onDown True", "OnUpEvent", "onUp False", "click"], log);
    }

    [Fact]
    public void DragsPastTheThresholdRaiseBeginDragAndEnd()
    {
        using var host = Load();
        var log = new List<string>();
        var button = Button;
        button.OnBeginDragEvent += _ => log.Add("begin");
        button.OnDragEvent += _ => log.Add("drag");
        button.OnEndDragEvent += _ => log.Add("end");
        host.PressPointer(Centre);
        host.Step(1);
        // Each PressPointer while the pointer is down moves it. Offsets count from the first
        // press: 4 stays within the threshold, 60 crosses it.
        host.PressPointer(Centre + new Vector2(4f, 0f));
        host.Step(1);
        Assert.Empty(log); // inside the drag threshold
        host.PressPointer(Centre + new Vector2(60f, 0f));
        host.Step(1);
        host.PressPointer(Centre + new Vector2(90f, 0f));
        host.Step(1);
        host.ReleasePointer();
        host.Step(1);
        // The move to 60 raises both begin and the first drag, the move to 90 raises the second
        // drag, and the release raises end.
        Assert.Equal(["begin", "drag", "drag", "end"], log);
    }

    [Fact]
    public void AButtonWithoutListenersAndOneWhoseListenerLeftStillHandlesEverything()
    {
        using var host = Load();
        var button = Button;
        Action<PointerEventData> mine = _ => throw new InvalidOperationException("removed listener called");
        button.OnDownEvent += mine;
        // Subtracting a delegate gives null when no handler is left. The button's built-in handler
        // stays in the list, so the result here is not null.
        button.OnDownEvent = (button.OnDownEvent - mine)!;
        host.PressPointer(Centre);
        host.Step(1);
        host.PressPointer(Centre + new Vector2(80f, 0f));
        host.Step(1);
        // Press, drag and release are all run through, since each raises events that have no test
        // listener. The removed one would throw if it were still called.
        host.ReleasePointer();
        host.Step(1);
        Assert.Single(button.OnDownEvent.GetInvocationList()); // the built-in do-nothing handler
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void TheHudForwardsTouchesOfItsInputAreaToTheInputManagerAndLetsGoWhenDisabled()
    {
        using var host = Load(i_WithHud: true);
        // The cast holds only because the scene was loaded with the HUD, which brings the
        // recording manager along.
        var input = (RecordingInputManager)InputManager.Instance;
        host.Tap(Centre);
        host.Step(1);
        Assert.Equal((1, 1), (input.Downs, input.Ups));

        EngineScenes.FindFirst<HUDManager>()!.Enabled = false;
        host.Tap(Centre);
        host.Step(1);
        Assert.Equal((1, 1), (input.Downs, input.Ups));
        // One remaining handler on each event shows that the disabled HUD took its own off, not
        // merely that it ignored the touch.
        Assert.Single(Button.OnDownEvent.GetInvocationList());
        Assert.Single(Button.OnUpEvent.GetInvocationList());
    }

    [Fact]
    public void AnImageToggleLeavesTheSceneAloneUntilSetAndThenShowsExactlyOneImage()
    {
        using var host = Load();
        var holder = new SceneObject("Toggle");
        var on = new SceneObject("On").AddComponent<Image>();
        var off = new SceneObject("Off").AddComponent<Image>();
        on.Node.SetParent(holder.Node, false);
        off.Node.SetParent(holder.Node, false);
        var toggle = holder.AddComponent<ImageToggle>();
        toggle.OnImage = on;
        toggle.OffImage = off;
        Assert.True(on.SceneObject.ActiveSelf && off.SceneObject.ActiveSelf); // the scene's own state stands

        toggle.Toggle();
        // The first Toggle gives true, so the state was false beforehand even though both images
        // were showing.
        Assert.Equal((true, true, false), (toggle.m_State, on.SceneObject.ActiveSelf, off.SceneObject.ActiveSelf));
        toggle.Toggle();
        Assert.Equal((false, false, true), (toggle.m_State, on.SceneObject.ActiveSelf, off.SceneObject.ActiveSelf));
        // Setting the state it already has leaves the same single image visible.
        toggle.Set(false);
        Assert.Equal((false, false, true), (toggle.m_State, on.SceneObject.ActiveSelf, off.SceneObject.ActiveSelf));
    }
}
