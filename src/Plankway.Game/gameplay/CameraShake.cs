using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Game.Gameplay;

/// <summary>
/// A short, fading shake of the camera (the hit of a death). The offset is added after the camera has followed its
/// target and taken away again before the next frame, so the follow itself never drifts.
/// </summary>
public class CameraShake : Behaviour
{
    private static readonly RunLocal<CameraShake?> s_RunInstance = new();

    /// <summary>The camera's shake of this level.</summary>
    public static CameraShake? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    /// <summary>Largest offset at the start of a shake, in world units.</summary>
    public float Strength = 0.09f;

    /// <summary>How long a shake lasts, seconds.</summary>
    public float Duration = 0.35f;

    private float m_Left;
    private Vector3 m_Applied;

    /// <summary>Whether a shake is under way.</summary>
    public bool IsShaking => m_Left > 0f;

    protected override void OnCreated()
    {
        base.OnCreated();
        instance = this;
    }

    /// <summary>Starts a shake (a new one replaces the one under way).</summary>
    public void Shake() => m_Left = Duration;

    protected override void OnFrame() => Undo();

    protected override void OnAfterFrame()
    {
        Undo();
        if (m_Left <= 0f)
        {
            return;
        }

        m_Left = MathF.Max(0f, m_Left - Clock.DeltaTime);
        var power = Strength * (m_Left / Duration);
        var t = Clock.Time * 60f;
        m_Applied = new Vector3(MathF.Sin(t * 1.7f), MathF.Sin((t * 2.3f) + 1f), MathF.Sin((t * 1.3f) + 2f)) * power;
        Node.Position += m_Applied;
    }

    protected override void OnDisabled()
    {
        Undo();
        m_Left = 0f;
        base.OnDisabled();
    }

    private void Undo()
    {
        if (m_Applied != Vector3.Zero)
        {
            Node.Position -= m_Applied;
            m_Applied = Vector3.Zero;
        }
    }
}
