using System.Numerics;

namespace Plankway.Engine.Core;

/// <summary>
/// The player's input for the current frame, fed by the host: the pointer (mouse button 0 or a touch; hosts may also
/// map keys such as Space onto it) and the keyboard. Positions are screen pixels, (0, 0) at the top left.
/// </summary>
public static class PlayerInput
{
    internal static readonly int KeyCount = CountKeys();

    private static InputState S => RunState.Current.Input;

    public static bool PointerDown => S.PointerDown;

    // Recorded input keeps the keys as 64-bit sets.
    private static int CountKeys()
    {
        var count = Enum.GetValues<Key>().Length;
        if (count > 64)
        {
            throw new InvalidOperationException($"{count} keys do not fit the 64-bit key sets of recorded input");
        }

        return count;
    }

    public static bool PointerHeld => S.PointerHeld;

    public static bool PointerUp => S.PointerUp;

    public static Vector2 PointerPosition => S.PointerPosition;

    public static Vector2 PointerDelta => S.PointerDelta;

    public static bool KeyDown(Key key) => S.Down[(int)key];

    public static bool KeyHeld(Key key) => S.Held[(int)key];

    public static bool KeyUp(Key key) => S.Up[(int)key];

    /// <summary>Any key pressed this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            foreach (var d in S.Down)
            {
                if (d)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Starts a new frame of input: "this frame" edges are cleared, held state stays.</summary>
    public static void BeginFrame()
    {
        var s = S;
        s.PointerDown = false;
        s.PointerUp = false;
        s.PointerDelta = Vector2.Zero;
        Array.Clear(s.Down);
        Array.Clear(s.Up);
    }

    /// <summary>Hosts report the pointer (held or not) and where it is.</summary>
    public static void SetPointer(bool held, Vector2 position)
    {
        var s = S;
        s.PointerDelta += position - s.PointerPosition;
        s.PointerPosition = position;
        if (held && !s.PointerHeld)
        {
            s.PointerDown = true;
        }
        else if (!held && s.PointerHeld)
        {
            s.PointerUp = true;
        }

        s.PointerHeld = held;
    }

    public static void SetKey(Key key, bool held)
    {
        var s = S;
        var i = (int)key;
        if (held && !s.Held[i])
        {
            s.Down[i] = true;
        }
        else if (!held && s.Held[i])
        {
            s.Up[i] = true;
        }

        s.Held[i] = held;
    }

    /// <summary>This frame's input as one value (for recording).</summary>
    public static InputSnapshot Capture()
    {
        var s = S;
        return new(s.PointerHeld, s.PointerDown, s.PointerUp, s.PointerPosition, Bits(s.Held), Bits(s.Down), Bits(s.Up));
    }

    /// <summary>Replaces this frame's input with a recorded one: held state, this frame's edges and the position.</summary>
    public static void Restore(in InputSnapshot input)
    {
        var s = S;
        s.PointerDelta = input.PointerPosition - s.PointerPosition;
        s.PointerPosition = input.PointerPosition;
        s.PointerHeld = input.PointerHeld;
        s.PointerDown = input.PointerDown;
        s.PointerUp = input.PointerUp;
        for (var i = 0; i < s.Held.Length; i++)
        {
            var bit = 1UL << i;
            s.Held[i] = (input.KeysHeld & bit) != 0;
            s.Down[i] = (input.KeysDown & bit) != 0;
            s.Up[i] = (input.KeysUp & bit) != 0;
        }
    }

    private static ulong Bits(bool[] flags)
    {
        ulong bits = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            if (flags[i])
            {
                bits |= 1UL << i;
            }
        }

        return bits;
    }
}

/// <summary>One run's input (see <see cref="PlayerInput"/>).</summary>
internal sealed class InputState
{
    internal readonly bool[] Held = new bool[PlayerInput.KeyCount];
    internal readonly bool[] Down = new bool[PlayerInput.KeyCount];
    internal readonly bool[] Up = new bool[PlayerInput.KeyCount];
    internal bool PointerHeld;
    internal bool PointerDown;
    internal bool PointerUp;
    internal Vector2 PointerPosition;
    internal Vector2 PointerDelta;
}
