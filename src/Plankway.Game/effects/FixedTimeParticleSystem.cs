using Plankway.Engine.Core;
using Plankway.Engine.Particles;

namespace TarvelSDKSlim;

/// <summary>
/// Drives a particle system by hand, one physics step at a time, so that an effect looks the same whatever the
/// frame rate. The system is switched to hand stepping at creation, so it never also plays by itself.
/// </summary>
public class FixedTimeParticleSystem : Behaviour
{
    public ParticleSystem? ps;

    public bool playing;

    [NonSerialized]
    private readonly List<ParticleSystem> m_Family = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (ps is null)
        {
            return;
        }

        m_Family.Clear();
        ps.SceneObject.GetComponentsInChildren(m_Family, includeInactive: true);
        foreach (var system in m_Family)
        {
            system.ManualSimulation = true;
        }
    }

    /// <summary>Restarts the system and its children from the beginning.</summary>
    public void Play()
    {
        ps?.Simulate(0f, withChildren: true, restart: true);
        playing = true;
    }

    /// <summary>Stops advancing; the particles stay where they are.</summary>
    public void Stop()
    {
        playing = false;
    }

    protected override void OnPhysicsStep()
    {
        if (playing && ps is not null)
        {
            ps.Simulate(Clock.FixedDeltaTime, withChildren: true, restart: false);
        }
    }
}
