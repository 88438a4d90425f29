using Plankway.Engine.Core;
using Plankway.Engine.Media;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The level's sound effects: a blip for every step, a chime for coins and pickups, a whoosh at the start, a fanfare
/// at the win and a thud at a death. It listens to what the level shows rather than being called, so the gameplay
/// code stays as it is. Every sound goes out through the sound manager's game-effects source, which the stored
/// sound switch mutes.
/// </summary>
public class GameSounds : Behaviour
{
    private static AudioClip? s_Coin;
    private static AudioClip? s_Pickup;
    private static AudioClip? s_Start;
    private static AudioClip? s_Lose;
    private static AudioClip[]? s_Steps;
    private static AudioClip[]? s_Fanfare;

    [NonSerialized]
    private Action? m_FanfareNote2;

    [NonSerialized]
    private Action? m_FanfareNote3;

    [NonSerialized]
    private int m_Coins;

    [NonSerialized]
    private int m_Steps;

    [NonSerialized]
    private int m_Planks;

    [NonSerialized]
    private GameManager.e_EnumGameMode m_Mode;

    protected override void OnCreated()
    {
        base.OnCreated();
        s_Coin ??= AudioSynth.Coin(1046f, 0.45f, "coin");
        s_Pickup ??= AudioSynth.Coin(784f, 0.4f, "pickup");
        s_Start ??= AudioSynth.Whoosh(0.3f, 0.35f, 7, "start");
        s_Lose ??= AudioSynth.Tone(130f, 0.45f, 0.5f, "lose");
        if (s_Steps == null)
        {
            s_Steps = new AudioClip[8];
            for (var i = 0; i < s_Steps.Length; i++)
            {
                s_Steps[i] = AudioSynth.Blip(523f * MathF.Pow(2f, i / 12f), 0.05f, 0.3f, "step");
            }
        }

        s_Fanfare ??= [AudioSynth.Tone(523f, 0.14f, 0.4f, "win 1"), AudioSynth.Tone(659f, 0.14f, 0.4f, "win 2"), AudioSynth.Tone(784f, 0.4f, 0.45f, "win 3")];
        m_FanfareNote2 = () => Play(s_Fanfare![1]);
        m_FanfareNote3 = () => Play(s_Fanfare![2]);

        // Made ready while the level loads: a clip's first play would otherwise build its sound in a frame of play.
        AudioSystem.Prepare(s_Coin);
        AudioSystem.Prepare(s_Pickup);
        AudioSystem.Prepare(s_Start);
        AudioSystem.Prepare(s_Lose);
        foreach (var clip in s_Steps)
        {
            AudioSystem.Prepare(clip);
        }

        foreach (var clip in s_Fanfare)
        {
            AudioSystem.Prepare(clip);
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Mode = GameManager.Mode;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.IsInstanceNull ? null : GameManager.Instance;
        var player = PlayerControler.instance;
        if (gm == null || player == null)
        {
            return;
        }

        var mode = GameManager.Mode;
        if (mode != m_Mode)
        {
            if (mode == GameManager.e_EnumGameMode.Playing)
            {
                Play(s_Start!);
            }
            else if (mode == GameManager.e_EnumGameMode.gameover)
            {
                Play(s_Lose!);
            }
            else if (mode == GameManager.e_EnumGameMode.gamecomplete)
            {
                Play(s_Fanfare![0]);
                CallLater("fanfare 2", 0.15f, m_FanfareNote2!);
                CallLater("fanfare 3", 0.3f, m_FanfareNote3!);
            }

            m_Mode = mode;
        }

        if (gm.Lvl_vise_coin_counter > m_Coins)
        {
            Play(s_Coin!);
        }

        m_Coins = gm.Lvl_vise_coin_counter;
        if (player.StepsPlaced > m_Steps)
        {
            Play(s_Steps![player.StepsPlaced % s_Steps.Length]);
        }

        m_Steps = player.StepsPlaced;
        if (player.Total_Stair_counter > m_Planks && mode == GameManager.e_EnumGameMode.Playing)
        {
            Play(s_Pickup!);
        }

        m_Planks = player.Total_Stair_counter;
    }

    private static void Play(AudioClip clip)
    {
        if (!SoundManager.IsInstanceNull)
        {
            SoundManager.Instance.PlaySFX(clip);
        }
    }
}
