/*
 * Derives the figure's whole pose afresh on each after-frame callback from the animator's current
 * state name and time, so nothing accumulates between frames and a state change shows at once,
 * without blending. SetUpAnimator registers the state names that OnAfterFrame later switches on,
 * so both must use the same constants. The switch only fills in local angles and offsets; the
 * nodes are written after it, in one place for all states.
 */
using System.Numerics;
using Plankway.Engine.Animation;
using Plankway.Engine.Core;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Poses the runner's figure from its animator's state: idle breathing, a running gait, arms up while falling,
/// a fall backwards on death, and a dance or a cheer after a win.
/// </summary>
public class RunnerPoser : Behaviour
{
    public const string Idle = "idle";
    public const string Run = "run";
    public const string Fall = "fall";
    public const string Die = "die";
    public const string Dance = "victory_dance";
    public const string Cheer = "victory_cheer";

    public Animator? Animator;

    public Node? Body;

    public Node? Head;

    public Node? ArmLeft;

    public Node? ArmRight;

    public Node? LegLeft;

    public Node? LegRight;

    /// <summary>Adds the runner's states and the triggers that lead to them.</summary>
    public static void SetUpAnimator(Animator animator)
    {
        // Idle, Run, Fall and Die each get a trigger of the same name; Dance and Cheer get a state
        // only.
        ArgumentNullException.ThrowIfNull(animator);
        animator.AddState(Idle, 2f, loop: true);
        animator.AddState(Run, 0.5f, loop: true);
        animator.AddState(Fall, 0.6f, loop: true);
        animator.AddState(Die, 0.6f, loop: false);
        animator.AddState(Dance, 0.8f, loop: true);
        animator.AddState(Cheer, 0.7f, loop: true);
        animator.AddTriggerTransition(Idle, Idle);
        animator.AddTriggerTransition(Run, Run);
        animator.AddTriggerTransition(Fall, Fall);
        animator.AddTriggerTransition(Die, Die);
    }

    protected override void OnAfterFrame()
    {
        // Without an animator or body nothing is posed, limbs included; a missing head or limb is
        // merely skipped.
        if (Animator == null || Body == null)
        {
            return;
        }

        var state = Animator.CurrentStateName;
        var t = Animator.StateTime;
        var phase = Animator.NormalizedTime * MathF.PI * 2f;
        // Values a case leaves alone keep these defaults: Run and the default case, for example,
        // hold the arms 8 degrees out.
        float armL = 0f, armR = 0f, legL = 0f, legR = 0f, spread = 8f, bob = 0f, lean = 0f, tilt = 0f, twist = 0f, headNod = 0f;
        switch (state)
        {
            case Run:
                // Each arm swings against the leg on its side. At a quarter cycle s is 1: legs 40
                // and -40, arms -45 and 45, bob 0; the body is highest as the legs pass.
                var s = MathF.Sin(phase);
                legL = 40f * s;
                legR = -40f * s;
                armL = -45f * s;
                armR = 45f * s;
                bob = MathF.Abs(MathF.Cos(phase)) * 0.025f;
                lean = 10f;
                break;
            case Fall:
                armL = armR = -150f + (10f * MathF.Sin(phase));
                spread = 25f;
                legL = 15f;
                legR = -10f;
                break;
            case Die:
                // Uses elapsed time, not phase, so the fall ends after 0.4 and then holds. At t =
                // 0.2, k is 0.5: lean -67.5, arms -80, spread 20.
                var k = MathF.Min(1f, t / 0.4f);
                lean = -90f * EaseOut(k);
                bob = 0.05f * k;
                armL = armR = -160f * k;
                spread = 40f * k;
                legL = legR = 0f;
                break;
            case Dance:
                var d = MathF.Sin(phase);
                armL = -150f + (25f * d);
                armR = -150f - (25f * d);
                spread = 20f;
                twist = 25f * d;
                tilt = 8f * d;
                bob = MathF.Abs(d) * 0.05f;
                legL = 10f * d;
                legR = -10f * d;
                break;
            case Cheer:
                // The absolute value gives two hops per cycle and keeps the bob from going below
                // zero.
                var c = MathF.Abs(MathF.Sin(phase));
                armL = armR = -165f;
                spread = 15f + (15f * c);
                bob = c * 0.12f;
                headNod = -10f * c;
                break;
            default:
                // Runs on the clock rather than the state's phase, and also covers any state name
                // not listed above.
                var b = MathF.Sin(Clock.Time * 2.2f);
                armL = armR = 4f * b;
                bob = 0.006f * b;
                headNod = 2f * b;
                break;
        }

        // Overwrites the body's local position, so a lasting offset belongs on a parent node.
        Body.LocalPosition = new Vector3(0f, bob, 0f);
        Body.LocalRotation = EulerMath.FromEuler(lean, twist, tilt);
        if (Head != null)
        {
            Head.LocalRotation = EulerMath.FromEuler(headNod, 0f, 0f);
        }

        // Spread is mirrored in sign so that both arms open outwards.
        Set(ArmLeft, armL, 0f, -spread);
        Set(ArmRight, armR, 0f, spread);
        Set(LegLeft, legL, 0f, 0f);
        Set(LegRight, legR, 0f, 0f);
    }

    private static float EaseOut(float k) => 1f - ((1f - k) * (1f - k));

    private static void Set(Node? node, float x, float y, float z)
    {
        if (node != null)
        {
            node.LocalRotation = EulerMath.FromEuler(x, y, z);
        }
    }
}
