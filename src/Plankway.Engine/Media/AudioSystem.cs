using Plankway.Engine.Core;

namespace Plankway.Engine.Media;

/// <summary>
/// Keeps the enabled audio sources of the running game, advances their playback clocks (in real time:
/// the game's time scale does not slow sound) and hands them to the backend once per frame.
/// </summary>
public sealed class AudioSystem : RuntimeService
{
    private static readonly RunLocal<IAudioBackend> s_Backend = new(static () => SilentAudioBackend.Instance);
    private readonly List<AudioSource> m_Sources = [];

    /// <summary>Where sound goes; the desktop host sets its device here. Silent by default.</summary>
    public static IAudioBackend Backend
    {
        get => s_Backend.Value;
        set => s_Backend.Value = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>
    /// Has the backend make ready what <paramref name="clip"/>'s plays need, while a level loads rather than at its
    /// first play (see <see cref="IAudioBackend.Prepare"/>).
    /// </summary>
    public static void Prepare(AudioClip? clip)
    {
        if (clip is not null)
        {
            s_Backend.Value.Prepare(clip);
        }
    }

    /// <summary>The audio system of the running game.</summary>
    public static AudioSystem Current => Runtime.Current.GetService<AudioSystem>();

    /// <summary>Enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => m_Sources;

    internal void Register(AudioSource source)
    {
        if (!m_Sources.Contains(source))
        {
            m_Sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => m_Sources.Remove(source);

    protected internal override void Frame(float dt, float unscaledDt)
    {
        for (var i = 0; i < m_Sources.Count; i++)
        {
            m_Sources[i].Advance(unscaledDt);
        }

        s_Backend.Value.Update(m_Sources);
        for (var i = 0; i < m_Sources.Count; i++)
        {
            if (s_Backend.Value.TryGetClipTime(m_Sources[i], out var seconds))
            {
                m_Sources[i].FollowDevice(seconds);
            }
        }
    }

    protected internal override void Shutdown()
    {
        for (var i = m_Sources.Count - 1; i >= 0; i--)
        {
            s_Backend.Value.Release(m_Sources[i]);
        }

        m_Sources.Clear();
    }
}
