using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Particles;

/// <summary>
/// Emits and moves particles for the renderer to draw. Particles live in world space in a fixed-size
/// array (<see cref="MaxParticles"/>), so running the system allocates nothing.
/// <para>It advances every frame on its own unless <see cref="ManualSimulation"/> is set; then only
/// <see cref="Simulate"/> moves it. <c>withChildren</c> operations also reach the particle systems of
/// descendant objects.</para>
/// </summary>
public sealed class ParticleSystem : Component, IParticleRenderSource
{
    private const float k_MaxStep = 1f / 30f;

    // ---- settings ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    /// <summary>Emission starts again at the end of each cycle.</summary>
    public bool Loop = true;

    /// <summary>Start playing as soon as the component is created.</summary>
    public bool PlayOnCreate = true;

    /// <summary>Advance only through <see cref="Simulate"/>, never by itself.</summary>
    public bool ManualSimulation;

    /// <summary>Advance with unscaled frame time.</summary>
    public bool UseUnscaledTime;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;

    public List<ParticleBurst> Bursts = new();

    /// <summary>Lifetime, speed and size of a new particle: the first value, or a random value between the
    /// first and the "Max" one when that is larger.</summary>
    public float StartLifetime = 5f;
    public float StartLifetimeMax;
    public float StartSpeed = 5f;
    public float StartSpeedMax;
    public float StartSize = 1f;
    public float StartSizeMax;

    public Color StartColor = Color.White;

    /// <summary>When not empty, each particle takes one of these colours at random instead.</summary>
    public Color[] StartColors = [];

    /// <summary>A particle's size at the end of its life, as a multiple of its start size (1 keeps it).</summary>
    public float EndSizeScale = 1f;

    /// <summary>A particle's alpha at the end of its life, as a multiple of its start alpha (0 fades it out).</summary>
    public float EndAlpha = 1f;

    /// <summary>Multiplies <see cref="Gravity"/> for this system's particles.</summary>
    public float GravityModifier;

    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle = 25f;
    public Vector3 BoxSize = Vector3.One;

    public int MaxParticles = 1000;

    /// <summary>Draw a fresh seed at every restart; otherwise <see cref="RandomSeed"/> gives the same particles each time.</summary>
    public bool UseAutoRandomSeed = true;
    public uint RandomSeed;

    private static readonly RunLocal<Vector3> s_RunGravity = new(static () => new(0f, -9.81f, 0f));

    /// <summary>The gravity the particles fall with (times <see cref="GravityModifier"/>).</summary>
    public static Vector3 Gravity
    {
        get => s_RunGravity.Value;
        set => s_RunGravity.Value = value;
    }

    // ---- run-time state ----

    [NonSerialized]
    private Particle[] m_Particles = [];

    [NonSerialized]
    private int m_Count;

    [NonSerialized]
    private float m_Time;

    [NonSerialized]
    private float m_EmitCarry;

    [NonSerialized]
    private bool m_IsPlaying;

    [NonSerialized]
    private bool m_IsEmitting;

    [NonSerialized]
    private ParticleRandom m_Random;

    // Made with the system rather than at its first play, which may come in the middle of a level.
    [NonSerialized]
    private List<ParticleSystem>? m_Family = new(4);

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    public int ParticleCount => m_Count;

    /// <summary>Playing: emitting, or letting the last particles live out after a cycle that does not loop.</summary>
    public bool IsPlaying => m_IsPlaying;

    public bool IsEmitting => m_IsEmitting;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !m_IsPlaying && m_Count == 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => m_Time;

    /// <summary>Seconds this system has been advanced since it was created (for tests and effects).</summary>
    public float SimulatedTime { get; private set; }

    // ---- control ----

    /// <summary>Starts emitting from the start of the cycle (continues if already playing).</summary>
    public void Play(bool withChildren = true)
    {
        ForFamily(withChildren, FamilyAction.Play);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, otherwise they live out.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForFamily(withChildren, clear ? FamilyAction.StopAndClear : FamilyAction.Stop);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ForFamily(withChildren, FamilyAction.Clear);
    }

    /// <summary>
    /// Makes the particle buffer now, for a system that waits switched off (a pooled effect): otherwise it is made
    /// when the system is first switched on, in play. A later change of <see cref="MaxParticles"/> still takes effect.
    /// </summary>
    public void ReserveParticles()
    {
        EnsureCapacity();

        // Room in the family list for every system below this one, switched on or not.
        m_Family ??= new List<ParticleSystem>(4);
        m_Family.Clear();
        SceneObject.GetComponentsInChildren(m_Family, includeInactive: true);
        m_Family.EnsureCapacity(m_Family.Count + 1);
        m_Family.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (var i = 0; i < count; i++)
        {
            EmitOne();
        }
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/>. With <paramref name="restart"/> the system first starts over
    /// (particles cleared, cycle time 0, emitting, a new seed unless the seed is fixed), so
    /// <c>Simulate(0, true, true)</c> restarts the system and its children.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (withChildren)
        {
            var family = Family();
            for (var i = 0; i < family.Count; i++)
            {
                family[i].SimulateSelf(seconds, restart);
            }
        }
        else
        {
            SimulateSelf(seconds, restart);
        }
    }

    // ---- hooks ----

    // ---- drawing: the renderer finds enabled systems through the render registry ----

    bool IParticleRenderSource.IsParticleSourceVisible => IsActiveAndEnabled;

    int IParticleRenderSource.LiveParticleCount => m_Count;

    void IParticleRenderSource.GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref readonly var p = ref m_Particles[index];
        position = p.Position;
        size = p.Size;
        color = p.Color;
    }

    protected override void OnEnabled() => RenderRegistry.Current?.AddParticles(this);

    protected override void OnDisabled() => RenderRegistry.Current?.RemoveParticles(this);

    protected override void OnCreated()
    {
        EnsureCapacity();

        // The run's gravity is made on its first read: read now, while the level loads, not at the first burst in play.
        _ = Gravity;
        if (PlayOnCreate)
        {
            PlaySelf();
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();

        // The array goes back for the next system of its size (the same level loaded again makes the same systems).
        ParticleBuffers.Return(m_Particles);
        m_Particles = [];
        m_Count = 0;
        m_IsPlaying = false;
        m_IsEmitting = false;
    }

    protected override void OnFrame()
    {
        if (!ManualSimulation && (m_IsPlaying || m_Count > 0))
        {
            Advance(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);
        }
    }

    // ---- simulation ----

    private void PlaySelf()
    {
        if (m_IsEmitting)
        {
            return;
        }
        if (!m_IsPlaying)
        {
            Reseed();
        }
        m_Time = 0f;
        m_EmitCarry = 0f;
        m_IsPlaying = true;
        m_IsEmitting = true;
    }

    private void StopSelf(bool clear)
    {
        m_IsEmitting = false;
        m_IsPlaying = false;
        if (clear)
        {
            m_Count = 0;
        }
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart)
        {
            m_Count = 0;
            m_Time = 0f;
            m_EmitCarry = 0f;
            m_IsPlaying = true;
            m_IsEmitting = true;
            Reseed();
        }
        Advance(MathF.Max(0f, seconds));
    }

    private void Advance(float seconds)
    {
        EnsureCapacity();
        while (seconds > 0f)
        {
            var step = MathF.Min(seconds, k_MaxStep);
            Step(step);
            seconds -= step;
        }
    }

    private void Step(float dt)
    {
        SimulatedTime += dt;
        var gravity = Gravity * GravityModifier;
        var i = 0;
        while (i < m_Count)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_Particles[i] = m_Particles[m_Count - 1];
                m_Count--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var age = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeScale - 1f) * age);
            p.Color = p.StartColor.WithAlpha(p.StartColor.A * (1f + (EndAlpha - 1f) * age));
            i++;
        }
        if (m_IsEmitting)
        {
            Emit(dt);
        }
        else if (m_Count == 0)
        {
            m_IsPlaying = false;
        }
    }

    private void Emit(float dt)
    {
        var from = m_Time;
        var to = m_Time + dt;
        var cycle = MathF.Max(Duration, 1e-3f);
        EmitBursts(from, MathF.Min(to, cycle));
        m_EmitCarry += EmissionRate * dt;
        var n = (int)m_EmitCarry;
        m_EmitCarry -= n;
        for (var k = 0; k < n; k++)
        {
            EmitOne();
        }
        if (to >= cycle)
        {
            if (Loop)
            {
                to -= cycle;
                EmitBursts(0f, to);
            }
            else
            {
                to = cycle;
                m_IsEmitting = false;
            }
        }
        m_Time = to;
    }

    /// <summary>Emits the bursts due in [from, to) of the cycle.</summary>
    private void EmitBursts(float from, float to)
    {
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.Time + c * burst.Interval;
                if (at >= from && at < to)
                {
                    for (var k = 0; k < burst.Count; k++)
                    {
                        EmitOne();
                    }
                }
                if (burst.Interval <= 0f)
                {
                    break;
                }
            }
        }
    }

    private void EmitOne()
    {
        if (m_Count >= m_Particles.Length)
        {
            return;
        }
        ShapePoint(out var localPosition, out var localDirection);
        var node = Node;
        ref var p = ref m_Particles[m_Count++];
        p.Position = node.TransformPoint(localPosition);
        var direction = node.TransformDirection(localDirection);
        p.Velocity = direction * Pick(StartSpeed, StartSpeedMax);
        p.Size = Pick(StartSize, StartSizeMax);
        p.StartSize = p.Size;
        p.Lifetime = MathF.Max(1e-3f, Pick(StartLifetime, StartLifetimeMax));
        p.Age = 0f;
        p.Color = StartColors.Length > 0 ? StartColors[(int)(m_Random.NextUInt() % (uint)StartColors.Length)] : StartColor;
        p.StartColor = p.Color;
    }

    private float Pick(float value, float max) => max > value ? m_Random.Range(value, max) : value;

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var d = RandomDirection();
                    position = d * ShapeRadius * MathF.Cbrt(m_Random.Value());
                    direction = d;
                    break;
                }
            case ParticleShape.Box:
                position = new Vector3(
                    m_Random.Range(-0.5f, 0.5f) * BoxSize.X,
                    m_Random.Range(-0.5f, 0.5f) * BoxSize.Y,
                    m_Random.Range(-0.5f, 0.5f) * BoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                {
                    var angle = m_Random.Range(0f, 2f * MathF.PI);
                    var r = ShapeRadius * MathF.Sqrt(m_Random.Value());
                    position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                    var spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathF.PI / 180f);
                    var lean = ShapeRadius > 0f ? r / ShapeRadius : m_Random.Value();
                    direction = Vector3.Normalize(new Vector3(MathF.Cos(angle) * spread * lean, MathF.Sin(angle) * spread * lean, 1f));
                    break;
                }
        }
    }

    private Vector3 RandomDirection()
    {
        var z = m_Random.Range(-1f, 1f);
        var a = m_Random.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Reseed()
    {
        var seed = UseAutoRandomSeed ? (uint)RandomGen.Range(1, int.MaxValue) : RandomSeed;
        m_Random = new ParticleRandom(seed);
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (m_Particles.Length != max)
        {
            var resized = ParticleBuffers.Rent(max);
            m_Count = Math.Min(m_Count, max);
            Array.Copy(m_Particles, resized, m_Count);
            ParticleBuffers.Return(m_Particles);
            m_Particles = resized;
        }
    }

    private List<ParticleSystem> Family()
    {
        m_Family ??= new List<ParticleSystem>(4);
        m_Family.Clear();
        SceneObject.GetComponentsInChildren(m_Family, includeInactive: false);

        // Looked for by reference: the list's own search makes the type's equality comparer on its first use, in play.
        for (var i = 0; i < m_Family.Count; i++)
        {
            if (ReferenceEquals(m_Family[i], this))
            {
                return m_Family;
            }
        }

        m_Family.Insert(0, this);
        return m_Family;
    }

    // What Play, Stop and Clear do to each system of the family. An action rather than a delegate: a lambda's
    // delegate is made on its first use, which would be the first coin burst in play.
    private enum FamilyAction
    {
        Play,
        Stop,
        StopAndClear,
        Clear,
    }

    private void ForFamily(bool withChildren, FamilyAction action)
    {
        if (!withChildren)
        {
            Apply(action);
            return;
        }
        var family = Family();
        for (var i = 0; i < family.Count; i++)
        {
            family[i].Apply(action);
        }
    }

    private void Apply(FamilyAction action)
    {
        switch (action)
        {
            case FamilyAction.Play:
                PlaySelf();
                break;
            case FamilyAction.Stop:
                StopSelf(false);
                break;
            case FamilyAction.StopAndClear:
                StopSelf(true);
                break;
            default:
                m_Count = 0;
                break;
        }
    }
}
