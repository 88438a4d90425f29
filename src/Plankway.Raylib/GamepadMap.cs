using Plankway.Engine.Core;
using Raylib_cs;

namespace Plankway.Raylib;

/// <summary>
/// What a gamepad means to the game, as the keys it stands for: A and the right trigger are Space (the finger in
/// play, a press on a screen), B is Escape (back), Start is P (pause), the D-pad and the left stick are the arrows
/// (the focus on a screen). Turning the pad into keys keeps one path for both, and lets replays record it as keys.
/// </summary>
public static class GamepadMap
{
    /// <summary>How far a stick or trigger must go before it counts as pressed, and how far back before it lets go.</summary>
    public const float PressAt = 0.5f, ReleaseAt = 0.35f;

    /// <summary>Pads read (raylib numbers them from 0; hot-plugged pads take the next free number).</summary>
    public const int MaxPads = 4;

    /// <summary>Each button and the key it stands for.</summary>
    public static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightTrigger2, Key.Space),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>
    /// Marks in <paramref name="r_Held"/> (indexed by <see cref="Key"/>) the keys one pad holds.
    /// <paramref name="i_ButtonDown"/> answers a button, <paramref name="i_Axis"/> an axis (−1 … 1; the trigger 0 … 1,
    /// or −1 … 1 on pads that rest it at −1); <paramref name="i_WasHeld"/> is last frame's keys, for the sticks' hysteresis.
    /// </summary>
    public static void Read(Func<GamepadButton, bool> i_ButtonDown, Func<GamepadAxis, float> i_Axis, ReadOnlySpan<bool> i_WasHeld, Span<bool> r_Held)
    {
        foreach (var (button, key) in Buttons)
        {
            if (i_ButtonDown(button))
            {
                r_Held[(int)key] = true;
            }
        }

        Stick(i_Axis(GamepadAxis.LeftX), Key.Left, Key.Right, i_WasHeld, r_Held);
        Stick(i_Axis(GamepadAxis.LeftY), Key.Up, Key.Down, i_WasHeld, r_Held);
        var trigger = i_Axis(GamepadAxis.RightTrigger);
        if (trigger >= PressAt || (i_WasHeld[(int)Key.Space] && trigger >= ReleaseAt))
        {
            r_Held[(int)Key.Space] = true;
        }
    }

    private static void Stick(float i_Value, Key i_Negative, Key i_Positive, ReadOnlySpan<bool> i_WasHeld, Span<bool> r_Held)
    {
        if (i_Value <= -PressAt || (i_WasHeld[(int)i_Negative] && i_Value <= -ReleaseAt))
        {
            r_Held[(int)i_Negative] = true;
        }
        else if (i_Value >= PressAt || (i_WasHeld[(int)i_Positive] && i_Value >= ReleaseAt))
        {
            r_Held[(int)i_Positive] = true;
        }
    }
}
