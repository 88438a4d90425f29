using Plankway.Engine.Core;
using Plankway.Engine.Media;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;

namespace Plankway.Game.Scenes;

/// <summary>
/// The framework's screen, sound and debug managers, added to the "Managers" object beside the others, and the
/// level-load announcer every level scene carries.
/// </summary>
public static class FrameworkScreensAssembly
{
    /// <summary>The music source's volume: the loop is made at its level in the mix (see MusicLoop.LevelDbfs).</summary>
    public const float MusicVolume = 1f;

    /// <summary>The button click, RMS dBFS: beside the game's effects (see GameSounds), 6 dB over the music.</summary>
    public const float ClickDbfs = -14f;

    private static AudioClip? s_Click;

    public static void AddTo(SceneObject i_Root)
    {
        Child<MenuManager>(i_Root, "MenuManager");

        var sound = Child<SoundManager>(i_Root, "SoundManager");
        var music = Child<AudioSource>(sound.SceneObject, "Music");
        music.Clip = MusicLoop.Clip;
        music.Loop = true;
        music.Volume = MusicVolume;
        music.PlayOnEnable = true;
        sound.MusicSource = music;
        sound.SFXGameAudioSource = Child<AudioSource>(sound.SceneObject, "SFX Game");
        sound.SFXUIAudioSource = Child<AudioSource>(sound.SceneObject, "SFX UI");
        sound.UIClickSFX = s_Click ??= AudioSynth.AtLevel(AudioSynth.Blip(1318f, 0.045f, 0.45f, "click"), ClickDbfs);

        Child<CrashReporter>(i_Root, nameof(CrashReporter));
        AddSceneObjects();
    }

    /// <summary>What every scene gets from the framework even when the registry of an earlier one lives on.</summary>
    public static void AddSceneObjects()
    {
        DebugTools.Apply();

        // Not under "Managers": a reloaded scene's copy of that object removes itself, the announcer must stay.
        new SceneObject(nameof(LevelLoadAnnouncer)).AddComponent<LevelLoadAnnouncer>();
    }

    private static T Child<T>(SceneObject i_Parent, string i_Name)
        where T : Component, new()
    {
        var child = new SceneObject(i_Name);
        child.Node.SetParent(i_Parent.Node, false);
        return child.AddComponent<T>();
    }
}
