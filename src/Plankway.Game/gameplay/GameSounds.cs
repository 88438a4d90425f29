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
    // The mix, as RMS over each sound's own length in dBFS, every sound played at full volume through a centred
    // source (the backend makes up raylib's centre-pan loss). The music loop sits at -20 (MusicLoop.LevelDbfs); every
    // effect is 6 to 12 dB over it, the ones that end a level loudest. With the start whoosh, four stacked coins and the
    // music's loudest moment together the peak stays under -3 dBFS.

    /// <summary>A step: frequent, so the quietest effect, 6 dB over the music.</summary>
    public const float StepDbfs = -14f;

    /// <summary>A coin chime, and each of the chimes of coins taken together.</summary>
    public const float CoinDbfs = -15f;

    /// <summary>A plank pile picked up.</summary>
    public const float PickupDbfs = -14f;

    /// <summary>The whoosh as the level starts.</summary>
    public const float StartDbfs = -15f;

    /// <summary>The win fanfare's notes and the loss thud: the ends of a level, 10 dB over the music.</summary>
    public const float EndDbfs = -11f;

    /// <summary>dB each chime of coins taken together sits under the one before.</summary>
    public const float StackedCoinStepDb = 3f;

    /// <summary>Coins taken in one frame each chime, up to this many.</summary>
    public const int MaxStackedCoins = 4;

    /// <summary>Seconds between the chimes of coins taken together: apart enough to count, close enough to be one run.</summary>
    public const float StackedCoinGap = 0.035f;

    /// <summary>Seconds from a level's end to the end of its sound: the fanfare's last note, or the thud.</summary>
    public const float EndSoundSeconds = k_FanfareNote3At + k_FanfareLastNote;

    private const float k_FanfareNote2At = 0.15f;
    private const float k_FanfareNote3At = 0.3f;
    private const float k_FanfareLastNote = 0.4f;

    private static AudioClip[]? s_Coins;
    private static AudioClip? s_Pickup;
    private static AudioClip? s_Start;
    private static AudioClip? s_Lose;
    private static AudioClip[]? s_Steps;
    private static AudioClip[]? s_Fanfare;

    // Seconds since the win's first note, counted here rather than with delayed calls so the win makes no objects.
    [NonSerialized]
    private float m_FanfareAge = float.MaxValue;

    [NonSerialized]
    private int m_Coins;

    [NonSerialized]
    private int m_Steps;

    [NonSerialized]
    private int m_Planks;

    [NonSerialized]
    private GameManager.e_EnumGameMode m_Mode;

    /// <summary>The coin chimes: the first on its own, each later one a whole tone higher and a gap later.</summary>
    public static IReadOnlyList<AudioClip> CoinClips => s_Coins ??= MakeCoins();

    /// <summary>The whoosh as the level starts.</summary>
    public static AudioClip StartClip => s_Start ??= AudioSynth.AtLevel(AudioSynth.Whoosh(0.3f, 0.35f, 7, "start"), StartDbfs);

    private static AudioClip[] MakeCoins()
    {
        var coins = new AudioClip[MaxStackedCoins];
        for (var k = 0; k < coins.Length; k++)
        {
            // Each later chime 2 dB under the one before: the run rings out over the first rather than piling up.
            coins[k] = AudioSynth.AtLevel(AudioSynth.Coin(1046f * MathF.Pow(2f, 2f * k / 12f), 0.45f, "coin", k * StackedCoinGap), CoinDbfs - (StackedCoinStepDb * k));
        }

        return coins;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        s_Pickup ??= AudioSynth.AtLevel(AudioSynth.Coin(784f, 0.4f, "pickup"), PickupDbfs);
        s_Lose ??= AudioSynth.AtLevel(AudioSynth.Thud(180f, 50f, 0.5f, 0.6f, 99, "lose"), EndDbfs);
        if (s_Steps == null)
        {
            s_Steps = new AudioClip[8];
            for (var i = 0; i < s_Steps.Length; i++)
            {
                s_Steps[i] = AudioSynth.AtLevel(AudioSynth.Blip(523f * MathF.Pow(2f, i / 12f), 0.05f, 0.3f, "step"), StepDbfs);
            }
        }

        s_Fanfare ??=
        [
            AudioSynth.AtLevel(AudioSynth.Tone(523f, 0.14f, 0.4f, "win 1"), EndDbfs),
            AudioSynth.AtLevel(AudioSynth.Tone(659f, 0.14f, 0.4f, "win 2"), EndDbfs),
            AudioSynth.AtLevel(AudioSynth.Tone(784f, k_FanfareLastNote, 0.45f, "win 3"), EndDbfs),
        ];

        // Made ready while the level loads: a clip's first play would otherwise build its sound in a frame of play.
        foreach (var clip in CoinClips)
        {
            AudioSystem.Prepare(clip);
        }

        AudioSystem.Prepare(s_Pickup);
        AudioSystem.Prepare(StartClip);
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
                Play(StartClip);
            }
            else if (mode == GameManager.e_EnumGameMode.gameover)
            {
                Play(s_Lose!);
            }
            else if (mode == GameManager.e_EnumGameMode.gamecomplete)
            {
                Play(s_Fanfare![0]);
                m_FanfareAge = 0f;
            }

            m_Mode = mode;
        }
        else if (m_FanfareAge <= k_FanfareNote3At)
        {
            var before = m_FanfareAge;
            m_FanfareAge += Clock.DeltaTime;
            if (before < k_FanfareNote2At && m_FanfareAge >= k_FanfareNote2At - 1e-4f)
            {
                Play(s_Fanfare![1]);
            }

            if (m_FanfareAge >= k_FanfareNote3At - 1e-4f)
            {
                Play(s_Fanfare![2]);
                m_FanfareAge = float.MaxValue;
            }
        }

        // One chime per coin, each later and higher than the one before (their lead is in the clip, so the gap holds
        // at any frame rate).
        var coins = CoinClips;
        var taken = Math.Min(gm.Lvl_vise_coin_counter - m_Coins, coins.Count);
        for (var k = 0; k < taken; k++)
        {
            Play(coins[k]);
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
