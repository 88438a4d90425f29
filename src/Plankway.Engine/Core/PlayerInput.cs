using System.Numerics;

namespace Plankway.Engine.Core;

/// <summary>
/// The player's input for the current frame, fed by the host: the pointer (mouse button 0 or a touch; hosts may also
/// map keys such as Space onto it) and the keyboard. Positions are screen pixels, (0, 0) at the top left.
/// </summary>
public static class PlayerInput
{
    private static readonly bool[] s_Held = new bool[KeyCount()];
    private static readonly bool[] s_Down = new bool[s_Held.Length];
    private static readonly bool[] s_Up = new bool[s_Held.Length];
    private static bool s_PointerHeld;
    private static bool s_PointerDown;
    private static bool s_PointerUp;

    public static bool PointerDown => s_PointerDown;

    // Recorded input keeps the keys as 64-bit sets.
    private static int KeyCount()
    {
        var count = Enum.GetValues<Key>().Length;
        if (count > 64)
        {
            throw new InvalidOperationException($"{count} keys do not fit the 64-bit key sets of recorded input");
        }

        return count;
    }

    public static bool PointerHeld => s_PointerHeld;

    public static bool PointerUp => s_PointerUp;

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 PointerDelta { get; private set; }

    public static bool KeyDown(Key key) => s_Down[(int)key];

    public static bool KeyHeld(Key key) => s_Held[(int)key];

    public static bool KeyUp(Key key) => s_Up[(int)key];

    /// <summary>Any key pressed this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            foreach (var d in s_Down)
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
        s_PointerDown = false;
        s_PointerUp = false;
        PointerDelta = Vector2.Zero;
        Array.Clear(s_Down);
        Array.Clear(s_Up);
    }

    /// <summary>Hosts report the pointer (held or not) and where it is.</summary>
    public static void SetPointer(bool held, Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (held && !s_PointerHeld)
        {
            s_PointerDown = true;
        }
        else if (!held && s_PointerHeld)
        {
            s_PointerUp = true;
        }

        s_PointerHeld = held;
    }

    public static void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !s_Held[i])
        {
            s_Down[i] = true;
        }
        else if (!held && s_Held[i])
        {
            s_Up[i] = true;
        }

        s_Held[i] = held;
    }

    /// <summary>This frame's input as one value (for recording).</summary>
    public static InputSnapshot Capture() =>
        new(s_PointerHeld, s_PointerDown, s_PointerUp, PointerPosition, Bits(s_Held), Bits(s_Down), Bits(s_Up));

    /// <summary>Replaces this frame's input with a recorded one: held state, this frame's edges and the position.</summary>
    public static void Restore(in InputSnapshot input)
    {
        PointerDelta = input.PointerPosition - PointerPosition;
        PointerPosition = input.PointerPosition;
        s_PointerHeld = input.PointerHeld;
        s_PointerDown = input.PointerDown;
        s_PointerUp = input.PointerUp;
        for (var i = 0; i < s_Held.Length; i++)
        {
            var bit = 1UL << i;
            s_Held[i] = (input.KeysHeld & bit) != 0;
            s_Down[i] = (input.KeysDown & bit) != 0;
            s_Up[i] = (input.KeysUp & bit) != 0;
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

    internal static void Reset()
    {
        Array.Clear(s_Held);
        Array.Clear(s_Down);
        Array.Clear(s_Up);
        s_PointerHeld = false;
        s_PointerDown = false;
        s_PointerUp = false;
        PointerPosition = Vector2.Zero;
        PointerDelta = Vector2.Zero;
    }
}
