using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace Plankway.Raylib.Tests.Game;

/// <summary>
/// Drives a real game window step by step: each step waits for its condition, then acts (takes a screenshot,
/// presses or releases the scripted finger, calls the game). The run quits after the last step, or fails the
/// test after <see cref="MaxFrames"/>.
/// </summary>
internal sealed class WindowScript(RaylibHost i_Host, string i_ShotFolder) : IWindowLayer
{
    private readonly List<(string Name, Func<bool> Ready, Action Act)> m_Steps = [];
    private int m_Next;

    public int MaxFrames { get; init; } = 1800;

    public int Frames { get; private set; }

    public bool Held { get; private set; }

    public Vector2 At { get; private set; }

    public string? Stuck { get; private set; }

    public bool Finished => m_Next >= m_Steps.Count;

    public Dictionary<string, string> Shots { get; } = [];

    public WindowScript Then(string i_Name, Func<bool> i_Ready, Action i_Act)
    {
        m_Steps.Add((i_Name, i_Ready, i_Act));
        return this;
    }

    public WindowScript Shot(string i_Name, Func<bool> i_Ready) => Then("shot " + i_Name, i_Ready, () =>
    {
        var path = Path.Combine(i_ShotFolder, i_Name + ".png");
        Shots[i_Name] = path;
        i_Host.RequestScreenshot(path);
    });

    /// <summary>A tap at the centre of the control: pressed on one frame, released on the next.</summary>
    public WindowScript Tap(string i_Name, Func<Component?> i_Control)
    {
        Then("press " + i_Name, () => i_Control() is { } c && c.SceneObject.ActiveInHierarchy, () =>
        {
            var rect = i_Control()!.GetComponent<RectLayout>()!.GetScreenRect();
            At = new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f));
            Held = true;
        });
        return Then("release " + i_Name, () => true, () => Held = false);
    }

    public (bool Held, Vector2 Position) Pointer(float i_Dt) => (Held, At);

    public void AfterFrame()
    {
        Frames++;
        if (m_Next < m_Steps.Count && m_Steps[m_Next].Ready())
        {
            m_Steps[m_Next].Act();
            m_Next++;
            return;
        }

        if (m_Next >= m_Steps.Count || Frames >= MaxFrames)
        {
            Stuck = m_Next < m_Steps.Count ? m_Steps[m_Next].Name : null;
            Plankway.Engine.Core.AppHost.Quit();
        }
    }
}
