/*
 * Tests helper methods for layer masks, bounds, UI events, colours, sprites, meshes, audio muting
 * and the conversion from world to canvas positions. Each test runs on its own headless host with
 * an empty scene, created in the constructor and released in Dispose, so the objects a test makes
 * are the only ones there. The tests call the helpers directly and compare the results with values
 * worked out by hand. Many also pass null or unknown names, because the helpers are expected to
 * ignore them. The audio helpers keep a static set of muted sources between calls, so the order of
 * those calls matters.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Util;

/// <summary>The helpers over the engine's UI, rendering, audio and layer models, on a live headless run.</summary>
public sealed class EngineHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public EngineHelperTests()
    {
        // xUnit creates a new instance of the class for each test, so the host and its empty scene
        // start fresh each time.
        m_Host = new HeadlessHost();
        EngineScenes.Register("engine-helpers", _ => { });
        m_Host.LoadScene("engine-helpers");
    }

    public void Dispose() => m_Host.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The false argument keeps the child's local transform, so a child starts at its parent's
        // position.
        child.Node.SetParent(parent.Node, false);
        return child;
    }

    /// <summary>
    /// Compares by the distance between the two points, not axis by axis, so small errors on
    /// several axes add up towards the tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- layers ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { "Default", "Player" }, 1 | (1 << 8))]
    [InlineData(new[] { "Player", "Player" }, 1 << 8)]
    [InlineData(new[] { "NoSuchLayer" }, 0)]
    [InlineData(new[] { "Road", "NoSuchLayer", "Finish" }, (1 << 9) | (1 << 12))]
    [InlineData(new string[0], 0)]
    public void NamesBecomeTheBitsOfTheirLayersAndUnknownNamesAddNothing(string[] names, int mask)
    {
        // The bits are combined with OR, so naming Player (layer 8) twice still gives 256 and not
        // 512. Road and Finish are layers 9 and 12, giving 512 + 4096 = 4608, with the unknown
        // name between them skipped.
        Assert.Equal(mask, LayerMaskExtension.NamesToMask(names));
        Assert.Equal(mask, LayerMaskExtension.Create(names));
    }

    /// <summary>
    /// A shift of an int uses only the low five bits of its count: 33 becomes 1, giving 0b10, and
    /// -1 becomes 31, which sets the sign bit and so gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3 }, 0b1001)]
    [InlineData(new[] { 33 }, 0b10)]
    [InlineData(new[] { 31 }, int.MinValue)]
    [InlineData(new[] { -1 }, int.MinValue)]
    public void NumbersSetBitNModulo32(int[] numbers, int mask)
    {
        Assert.Equal(mask, LayerMaskExtension.LayerNumbersToMask(numbers));
        Assert.Equal(mask, LayerMaskExtension.Create(numbers));
    }

    [Fact]
    public void MasksTurnBackIntoTheNamesOfTheirNamedLayers()
    {
        var mask = LayerMaskExtension.Create("Pickup", "Default") | (1 << 20); // layer 20 has no name
        // Names come back in order of layer number, not in the order they were given, and the set
        // bit of unnamed layer 20 is passed over.
        Assert.Equal(["Default", "Pickup"], LayerMaskExtension.MaskToNames(mask));
        Assert.Equal("Default, Pickup", LayerMaskExtension.MaskToString(mask));
        Assert.Equal("Default|Pickup", LayerMaskExtension.MaskToString(mask, "|"));

        var added = LayerMaskExtension.AddToMask(mask, "Obstacle");
        Assert.Equal("Default, Pickup, Obstacle", LayerMaskExtension.MaskToString(added));
        // Removing an unknown name clears nothing, so only Pickup disappears from the mask.
        Assert.Equal("Default, Obstacle", LayerMaskExtension.MaskToString(LayerMaskExtension.RemoveFromMask(added, "Pickup", "NoSuchLayer")));
        Assert.Equal(~mask, LayerMaskExtension.Inverse(mask));
        Assert.Equal(string.Empty, LayerMaskExtension.MaskToString(0));
    }

    /// <summary>
    /// Layer 31 is the sign bit, which makes this mask negative. The membership test must therefore
    /// compare with zero for inequality; a check for greater than zero would miss that layer.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(31, true)]
    public void AnObjectIsInAMaskWhenItsLayerBitIsSet(int layer, bool inside)
    {
        var obj = new SceneObject("o") { Layer = layer };
        var mask = LayerMaskExtension.Create(8, 31);
        Assert.Equal(inside, obj.IsInLayerMask(mask));
    }

    [Fact]
    public void SetLayerByNameReachesEveryDescendantAndAnUnknownNameChangesNothing()
    {
        var root = new SceneObject("root");
        var grandchild = Child(Child(root, "child"), "grandchild");
        root.Node.SetLayerRecursively("Obstacle");
        Assert.Equal(11, grandchild.Layer);
        Assert.Equal(11, root.Layer);

        // An unknown name must leave the layers as they are, rather than write the no-layer value
        // into the whole tree.
        root.Node.SetLayerRecursively("NoSuchLayer");
        Assert.Equal(11, grandchild.Layer);
        Assert.Equal(LayerNames.k_NoLayer, LayerNames.NameToLayer("obstacle")); // names are exact
    }

    // ---- bounds ----------------------------------------------------------------------------------------

    [Fact]
    public void TotalBoundsEnclosesEveryRendererInWorldSpace()
    {
        var root = Primitives.CreateObject(PrimitiveShape.Cube, "root");
        root.Node.Position = new Vector3(10f, 0f, 0f);
        var far = Primitives.CreateObject(PrimitiveShape.Cube, "far");
        far.Node.SetParent(root.Node, false);
        far.Node.LocalPosition = new Vector3(0f, 4f, 0f);
        // The far cube has side 2 and is centred on (10, 4, 0) in world space. It alone sets the X
        // limits 9 and 11, the top at 5 and the front at Z 1.
        far.Node.LocalScale = new Vector3(2f, 2f, 2f);
        var turned = Primitives.CreateObject(PrimitiveShape.Cube, "turned");
        turned.Node.SetParent(root.Node, false);
        turned.Node.LocalPosition = new Vector3(0f, 0f, -3f);
        turned.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

        var bounds = root.Node.ComputeTotalBounds();

        // A unit cube turned by 45 degrees reaches half its diagonal, about 0.707, along X and Z
        // instead of 0.5. Centred at Z -3, it pushes the minimum to about -3.707, while the root
        // cube gives the lowest Y of -0.5.
        var halfDiagonal = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(10f - 1f, -0.5f, -3f - halfDiagonal), bounds.Min);
        AssertNear(new Vector3(10f + 1f, 5f, 1f), bounds.Max);
    }

    [Fact]
    public void WithoutRenderersTheBoundsAreAPointAtTheNode()
    {
        var empty = new SceneObject("empty");
        empty.Node.Position = new Vector3(1f, 2f, 3f);
        Child(empty, "bare");
        var bounds = empty.Node.ComputeTotalBounds();
        // With no renderer to enclose, the result is a box of size zero at the node's own position
        // and not at the world origin.
        Assert.Equal(new Bounds(new Vector3(1f, 2f, 3f), Vector3.Zero), bounds);
    }

    // ---- callbacks on UI events ------------------------------------------------------------------------

    [Fact]
    public void RegisterOnceRunsOnTheFirstFiringOnlyEvenWhenTheCallbackFiresAgain()
    {
        var button = new SceneObject("button").AddComponent<Button>();
        var calls = new List<string>();
        // The listener has to be taken off before its callback runs. The nested press would
        // otherwise call it again without end.
        button.Clicked.RegisterOnce(() =>
        {
            calls.Add("first");
            button.Press(); // re-entrant firing must not run it twice
        });
        button.Clicked.RegisterOnce(() => calls.Add("second"));
        // A null callback must not be registered, otherwise the listener count checked at the end
        // would not be zero.
        button.Clicked.RegisterOnce(null);

        button.Press();
        button.Press();

        // The nested press can already reach the second callback while the outer press is still
        // going through its listeners, and even then each must appear only once.
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(0, button.Clicked.ListenerCount);
    }

    [Fact]
    public void ButtonListenerHelpersAndSafeInvokeIgnoreMissingParts()
    {
        var button = new SceneObject("button").AddComponent<Button>();
        var presses = 0;
        // The delegate is kept in a variable because the same one has to be passed to
        // RemoveListener later.
        Action count = () => presses++;
        button.AddListener(count);
        button.AddListener(null);
        ((Button?)null).AddListener(count);
        button.Clicked.InvokeSafe();
        // InvokeSafe has raised the count to 1 by now. After the removal, Press must add nothing,
        // which leaves the expected 1.
        button.RemoveListener(count);
        button.Press();
        ((UiEvent?)null).InvokeSafe();

        var values = new UiValueEvent();
        var last = 0f;
        values.AddListener(v => last = v);
        // The value passed reaches the listener. The call on a null event that follows must do
        // nothing, so 0.25 remains.
        values.InvokeSafe(0.25f);
        ((UiValueEvent?)null).InvokeSafe(1f);

        Assert.Equal(1, presses);
        Assert.Equal(0.25f, last);
    }

    // ---- colours, sprites, meshes ----------------------------------------------------------------------

    [Fact]
    public void SetAlphaChangesOnlyTheAlpha()
    {
        var material = new Material(new Color(0.2f, 0.4f, 0.6f, 1f));
        material.SetAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), material.Color);

        var text = new SceneObject("label").AddComponent<Text>();
        text.Color = new Color(1f, 0f, 0f, 1f);
        text.SetAlpha(0.25f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), text.Color);
        ((Text?)null).SetAlpha(0.5f);
    }

    [Fact]
    public void ATextureBecomesASpriteOverAllOfIt()
    {
        var texture = new Texture2D(64, 32, "picture");
        var sprite = texture.ConvertToSprite();
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(Vector2.Zero, sprite.Origin);
        Assert.Equal(new Vector2(64f, 32f), sprite.Size);
    }

    [Fact]
    public void VertexColourGivesEveryVertexItsOwnEntryInAFreshArray()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        var red = new Color(1f, 0f, 0f, 1f);
        // A new array is assigned on each call instead of overwriting the old one, so code that
        // still holds the earlier colours, like first below, does not see them change.
        Utils.SetVertexColor(red, mesh);
        var first = mesh.Colors;
        Assert.Equal([red, red, red], first);

        Utils.SetVertexColor(Color.White, mesh);
        Assert.NotSame(first, mesh.Colors);
        Assert.Equal(red, first[0]);
    }

    // ---- audio -----------------------------------------------------------------------------------------

    private static AudioSource Source(string name, bool play, bool mute = false)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = AudioSynth.Tone(440f, 5f);
        // Looping keeps the source playing however long the test runs, so whether it plays depends
        // only on the play argument.
        source.Loop = true;
        source.Mute = mute;
        if (play)
        {
            source.Play();
        }

        return source;
    }

    [Fact]
    public void MuteTakesOnlyPlayingUnmutedSourcesAndUnmuteGivesBackExactlyThose()
    {
        // The four sources cover the cases: playing, not playing, muted by someone else, and
        // destroyed between mute and unmute. Only the first may be changed and then restored.
        var music = Source("music", play: true);
        var silent = Source("silent", play: false);
        var alreadyMuted = Source("muted", play: true, mute: true);
        var gone = Source("gone", play: true);

        Utils.MuteAllAudioSources();
        Assert.True(music.Mute);
        Assert.False(silent.Mute);
        // The destroyed source is still in the remembered set, so unmuting has to pass over it
        // without failing.
        SceneObject.DestroyNow(gone.SceneObject);

        Utils.UnMuteAllAudioSources();
        Assert.False(music.Mute);
        Assert.True(alreadyMuted.Mute);

        music.Mute = true;
        Utils.UnMuteAllAudioSources(); // the set is kept, so a second call unmutes again
        Assert.False(music.Mute);
    }

    [Fact]
    public void MutingTwiceLeavesNothingToUnmute()
    {
        var music = Source("music", play: true);
        Utils.MuteAllAudioSources();
        // The second call builds the set anew. Music is already muted and no longer qualifies, so
        // the set becomes empty and the unmute that follows leaves music muted.
        Utils.MuteAllAudioSources();
        Utils.UnMuteAllAudioSources();
        Assert.True(music.Mute);
        Assert.Empty(Utils.m_AudioSources!);
    }

    // ---- UI space --------------------------------------------------------------------------------------

    [Fact]
    public void AWorldPointMapsToTheCanvasSpotThatCoversItOnScreen()
    {
        // The camera is found through the main camera tag, so without that tag the conversion
        // would have no camera to project with.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Node.Position = new Vector3(0f, 0f, -10f);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // No frame is run in this test, so the canvas is refreshed by hand to give it its screen
        // size before positions are computed.
        canvas.Refresh();
        var marker = new SceneObject("marker");
        marker.Node.SetParent(canvas.Node, false);
        var layout = marker.AddComponent<RectLayout>();
        layout.SizeDelta = new Vector2(10f, 10f);

        var world = new Vector3(1.5f, -0.75f, 2f);
        marker.Node.Position = Utils.WorldToUISpace(canvas, world);

        var rect = layout.GetScreenRect();
        var screen = camera.WorldToScreenPoint(world);
        // The centre of the marker's rectangle must fall on the pixel where the camera draws the
        // world point, within a hundredth of a pixel.
        AssertNear(new Vector3(screen.X, screen.Y, 0f), new Vector3(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f), 0f), 0.01f);
        // The depth of 55 is dropped: only X and Y of the screen point take part, and the result
        // lies on the canvas plane at Z 0.
        AssertNear(new Vector3(300f, 400f, 0f), Utils.ScreenToUISpace(canvas, new Vector3(300f, 400f, 55f)), 0.01f);
    }

    [Fact]
    public void WorldToUISpaceWithoutACameraSaysWhatIsMissing()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The scene is empty, so there is no camera to find. The call must fail with a message
        // that names the missing main camera rather than with a bare null reference.
        var error = Assert.Throws<InvalidOperationException>(() => Utils.WorldToUISpace(canvas, Vector3.Zero));
        Assert.Contains("main camera", error.Message, StringComparison.Ordinal);
    }
}
