using Plankway.Engine.Core;
using Plankway.Engine.Media;
using TarvelSDKSlim.GameManagerV1;

namespace TarvelSDKSlim.SoundManagerV1;

/// <summary>
/// Owns the game's three audio outputs (music, game effects, interface effects) and the two stored mute
/// switches, which it applies at creation and whenever they are set. The switches live only in the store.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.SoundManager)]
public class SoundManagerBase : Singleton<SoundManager>
{
    public AudioSource? MusicSource;

    public AudioSource? SFXGameAudioSource;

    public AudioSource? SFXUIAudioSource;

    public AudioClip? UIClickSFX;

    [NonSerialized]
    private GameManagerBase.GameEvent? m_ResetHandler;

    public bool IsMusicMuted
    {
        get => StorageManager.Instance.IsMusicMuted;
        set => StorageManager.Instance.IsMusicMuted = value;
    }

    public bool IsSFXMuted
    {
        get => StorageManager.Instance.IsSFXMuted;
        set => StorageManager.Instance.IsSFXMuted = value;
    }

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        UpdateAudioSourcesMuteState();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();

        // The first button press should not build the click's sound in its frame.
        AudioSystem.Prepare(UIClickSFX);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_ResetHandler ??= OnGameReset;
        GameManagerBase.OnGameReset += m_ResetHandler;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_ResetHandler != null)
        {
            GameManagerBase.OnGameReset -= m_ResetHandler;
        }
    }

    /// <summary>The game-reset handler: nothing in the framework, for a game's own manager.</summary>
    public virtual void OnGameReset()
    {
    }

    /// <summary>The button click, over whatever the interface source is playing.</summary>
    public virtual void PlayUIClickSound() => SFXUIAudioSource?.PlayOneShot(UIClickSFX);

    /// <summary>Plays a game effect once; a volume scale of 0 or less plays nothing.</summary>
    public virtual void PlaySFX(AudioClip? i_AudioClip, float i_VolumeScale = 1f)
    {
        if (i_VolumeScale > 0f)
        {
            SFXGameAudioSource?.PlayOneShot(i_AudioClip, i_VolumeScale);
        }
    }

    public virtual void PlayMusic(AudioClip? i_AudioClip)
    {
        if (MusicSource != null)
        {
            MusicSource.Clip = i_AudioClip;
        }

        PlayMusic();
    }

    /// <summary>Starts the music source's clip from the beginning.</summary>
    public virtual void PlayMusic() => MusicSource?.Play();

    public virtual void ToggleMusicMute() => SetMusicMute(!IsMusicMuted);

    public virtual void SetMusicMute(bool i_IsMute)
    {
        IsMusicMuted = i_IsMute;
        UpdateAudioSourcesMuteState();
    }

    public virtual void ToggleSFXMute() => SetSFXMute(!IsSFXMuted);

    public virtual void SetSFXMute(bool i_IsMute)
    {
        IsSFXMuted = i_IsMute;
        UpdateAudioSourcesMuteState();
    }

    private void UpdateAudioSourcesMuteState()
    {
        if (MusicSource != null)
        {
            MusicSource.Mute = IsMusicMuted;
        }

        var sfxMuted = IsSFXMuted;
        if (SFXGameAudioSource != null)
        {
            SFXGameAudioSource.Mute = sfxMuted;
        }

        if (SFXUIAudioSource != null)
        {
            SFXUIAudioSource.Mute = sfxMuted;
        }
    }
}
