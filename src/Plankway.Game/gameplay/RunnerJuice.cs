using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Particles;
using Plankway.Engine.Physics;
using Plankway.Engine.Ui;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The runner's bounce: a squash and stretch when it lands after a fall and a bigger one at the win, and, when the win
/// is on platform x10 or higher, a "PERFECT!" over the screen with an extra burst of confetti and a rising chime.
/// Watches the runner and the level from the outside, animating by hand each frame, so the rules stay as they are and
/// nothing is allocated in play.
/// </summary>
public class RunnerJuice : Behaviour
{
    /// <summary>The lowest platform whose landing is "PERFECT!".</summary>
    public const int PerfectFrom = 10;

    /// <summary>How long a landing's squash lasts, seconds.</summary>
    public const float SquashSeconds = 0.22f;

    /// <summary>How long the "PERFECT!" stays, seconds.</summary>
    public const float PerfectSeconds = 1.6f;

    /// <summary>The falling speed, units a second, above which touching down is a landing worth a squash.</summary>
    public const float LandingSpeed = 0.45f;

    /// <summary>The runner's body (its figure, not its colliders), scaled by the squash.</summary>
    public Node? Model;

    public RigidBody? Body;

    /// <summary>The HUD's "PERFECT!" (hidden until then).</summary>
    public Text? PerfectText;

    /// <summary>The win confetti, given an extra burst for a perfect landing.</summary>
    public ParticleSystem? Confetti;

    [NonSerialized]
    private float m_SquashAge = float.MaxValue;

    [NonSerialized]
    private float m_SquashDepth;

    [NonSerialized]
    private float m_LastFall;

    [NonSerialized]
    private float m_PerfectAge = float.MaxValue;

    [NonSerialized]
    private bool m_WinSeen;

    private static AudioClip? s_Chime;

    /// <summary>Whether the "PERFECT!" is showing.</summary>
    public bool IsPerfectShowing => PerfectText != null && PerfectText.SceneObject.ActiveSelf;

    /// <summary>Whether the runner is squashed or stretched now.</summary>
    public bool IsSquashing => m_SquashAge < SquashSeconds;

    /// <summary>Squashes seen so far this level (landings and the win).</summary>
    public int Squashes { get; private set; }

    /// <summary>The chime of a perfect landing: three notes rising.</summary>
    public static AudioClip Chime => s_Chime ??= MakeChime();

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        PerfectText?.SceneObject.SetActive(false);

        // Made ready with the level, like the level's other effects: a clip's first play would otherwise build its
        // sound in the frame of the win.
        AudioSystem.Prepare(Chime);
    }

    protected override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        WatchLanding();
        WatchWin();
        AnimateSquash(dt);
        AnimatePerfect(Clock.UnscaledDeltaTime);
    }

    private void WatchLanding()
    {
        if (Body == null)
        {
            return;
        }

        // A landing: falling fast one frame, stopped the next (and not at a death, where the body just stops).
        var fall = -Body.Velocity.Y;
        if (m_LastFall > LandingSpeed && fall < 0.05f && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            Squash(Math.Clamp(m_LastFall / 3f, 0.12f, 0.28f));
        }

        m_LastFall = fall;
    }

    private void WatchWin()
    {
        if (m_WinSeen || GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete)
        {
            return;
        }

        m_WinSeen = true;
        Squash(0.32f);
        if (LandedNumber() >= PerfectFrom)
        {
            ShowPerfect();
        }
    }

    // The platform's number is its place in the staircase, counted from 1.
    private static int LandedNumber()
    {
        var content = GameManager.Instance.Path?.WinPlatformsContent;
        return PlayerControler.instance?.LandedPlatform is { } landed && content != null && landed.Node.Parent == content.Node
            ? landed.Node.SiblingIndex + 1
            : 0;
    }

    private void Squash(float i_Depth)
    {
        m_SquashDepth = ReducedMotion ? i_Depth * 0.5f : i_Depth;
        m_SquashAge = 0f;
        Squashes++;
    }

    private static bool ReducedMotion => false;

    private void AnimateSquash(float i_Dt)
    {
        if (Model == null || m_SquashAge >= SquashSeconds)
        {
            return;
        }

        m_SquashAge += i_Dt;
        var t = MathF.Min(1f, m_SquashAge / SquashSeconds);

        // Down flat first, then up taller than rest, then back: a damped wave over the squash's length.
        var wave = MathF.Cos(t * MathF.PI * 1.5f) * (1f - t);
        var squash = m_SquashDepth * wave;
        Model.LocalScale = t >= 1f ? Vector3.One : new Vector3(1f + (squash * 0.6f), 1f - squash, 1f + (squash * 0.6f));
    }

    private void ShowPerfect()
    {
        m_PerfectAge = 0f;
        PerfectText?.SceneObject.SetActive(true);
        if (Confetti != null)
        {
            Confetti.Emit(ReducedMotion ? 120 : 240);
        }

        if (!SoundManager.IsInstanceNull)
        {
            SoundManager.Instance.PlaySFX(Chime);
        }

        if (!Managers.IsInstanceNull)
        {
            Managers.Instance.HapticManager?.Haptic(eHapticKind.Success);
        }
    }

    private void AnimatePerfect(float i_Dt)
    {
        if (PerfectText == null || m_PerfectAge >= PerfectSeconds)
        {
            return;
        }

        m_PerfectAge += i_Dt;
        if (m_PerfectAge >= PerfectSeconds)
        {
            PerfectText.SceneObject.SetActive(false);
            return;
        }

        var t = m_PerfectAge / PerfectSeconds;
        var pop = t < 0.12f ? 0.3f + (1.0f * (t / 0.12f)) : t < 0.2f ? 1.3f - (0.3f * ((t - 0.12f) / 0.08f)) : 1f + (0.04f * MathF.Sin(t * 30f));
        PerfectText.Node.LocalScale = new Vector3(pop);
        PerfectText.Color = PerfectText.Color.WithAlpha(t < 0.8f ? 1f : 1f - ((t - 0.8f) / 0.2f));
    }

    private static AudioClip MakeChime()
    {
        // C6, E6, G6 then C7, each a short bell, one after the other.
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        const int rate = 44100;
        const float step = 0.09f;
        const float ring = 0.35f;
        var samples = new float[(int)(rate * ((step * (notes.Length - 1)) + ring))];
        var pcm = new short[samples.Length];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * rate);
            var length = (int)(ring * rate);
            for (var i = 0; i < length && start + i < samples.Length; i++)
            {
                var time = i / (float)rate;
                var attack = MathF.Min(1f, time / 0.004f);
                var decay = MathF.Exp(-time * 9f) * (1f - (i / (float)length));
                var tone = MathF.Sin(MathF.Tau * notes[n] * time) + (0.3f * MathF.Sin(MathF.Tau * notes[n] * 2f * time));
                samples[start + i] += 0.22f * attack * decay * tone;
            }
        }

        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        // Set in the mix beside the level's other rewards (see GameSounds).
        return AudioSynth.AtLevel(AudioClip.FromPcm("perfect chime", pcm, 1, rate), GameSounds.PickupDbfs);
    }
}
