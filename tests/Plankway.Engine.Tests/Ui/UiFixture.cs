/*
 * Sets up a headless host with a chosen screen size for the UI tests. The static helpers build
 * canvases and elements, and Tap sends input and advances the host's frames. The owner must
 * dispose the fixture, which disposes the host.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

/// <summary>A headless run with helpers for building canvases the way a scene would.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
    }

    public HeadlessHost Host { get; }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Refreshed at once so that the canvas is up to date before elements are added and
        // measured.
        canvas.Refresh();
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent (pivot there too).</summary>
    public static T Element<T>(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        var layout = obj.AddComponent<RectLayout>();
        layout.Place(anchor, size, position);
        // The object already has a RectLayout, so asking for that type returns the existing one
        // instead of adding a second.
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    public static UiRect RectOf(Component c) => c.GetComponent<RectLayout>()!.GetScreenRect();

    public static void AssertNear(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        // Each of the four values may differ by the tolerance. A NaN makes its comparison false
        // and so fails the assertion.
        var near = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    public void Tap(Vector2 at)
    {
        Host.PressPointer(at);
        // The step between press and release gives them a frame each, so a tap takes two frames.
        Host.Step();
        Host.ReleasePointer();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
