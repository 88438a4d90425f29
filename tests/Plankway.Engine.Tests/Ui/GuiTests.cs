/*
 * Checks the labels that code asks for anew in each frame. Gui.Label adds an entry to the static
 * Gui.Labels list, and stepping the host replaces the last frame's entries with those requested in
 * OnGui. Labeller makes the request in the stepping test, while the others call Gui directly.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>Asks for one label every GUI pass while enabled.</summary>
    private sealed class Labeller : Behaviour
    {
        public string Text = "hello";
        public GuiStyle Style = new() { TextColor = Color.Red, FontSize = 30 };

        protected override void OnGui() => Gui.Label(new UiRect(5f, 10f, 100f, 25f), Text, Style);
    }

    [Fact]
    public void LabelsLastOneFrameAndCarryTheirStyleAndDepth()
    {
        var labeller = new SceneObject("Labeller").AddComponent<Labeller>();
        // The depth is not part of the style: the label picks it up from this static property.
        Gui.Depth = 2;
        m_Host.Step(1);
        var label = Assert.Single(Gui.Labels);
        Assert.Equal(new GuiLabel(new UiRect(5f, 10f, 100f, 25f), "hello", Color.Red, 30, 2), label);

        labeller.Enabled = false;
        m_Host.Step(1);
        Assert.Empty(Gui.Labels); // nothing asked for this frame, nothing drawn

        labeller.Enabled = true;
        labeller.Text = string.Empty;
        m_Host.Step(1);
        Assert.Empty(Gui.Labels);
    }

    [Fact]
    public void ARunawayCallerCannotGrowTheListWithoutBound()
    {
        for (var i = 0; i < 10_000; i++)
        {
            Gui.Label(new UiRect(0f, 0f, 10f, 10f), "x");
        }

        // No step runs between the calls, so only a limit inside Gui can keep the count at 256 or
        // below.
        Assert.InRange(Gui.Labels.Count, 1, 256);
    }

    [Fact]
    public void ANewRuntimeStartsWithNoLabelsAndDepthZero()
    {
        Gui.Depth = 7;
        Gui.Label(new UiRect(0f, 0f, 10f, 10f), "left over");
        m_Host.Dispose();
        // Gui is static, so the label and depth set above would show up here if they outlived
        // their host.
        using var next = new HeadlessHost();
        Assert.Empty(Gui.Labels);
        Assert.Equal(0, Gui.Depth);
    }
}
