/*
 * Checks the two tables that turn devices into engine keys, `GamepadMap` and `KeyMap`, with no
 * window or real device. The gamepad tests go through `Held`, which plays a pad from lists of
 * pressed buttons and axis values and returns the keys that come out. The keyboard tests compare
 * the table's two parallel arrays directly.
 */
using Plankway.Engine.Core;
using Raylib_cs;

namespace Plankway.Raylib.Tests;

/// <summary>The keyboard and a gamepad reach the game as the engine's keys.</summary>
public sealed class InputMapTests
{
    /// <summary>
    /// Used as the length of arrays indexed by key value, so the values of `Key` must run from 0
    /// without gaps.
    /// </summary>
    private static readonly int s_Keys = Enum.GetValues<Key>().Length;

    /// <summary>
    /// Does one read of the pad. `i_WasHeld` stands for the result of the read before, which
    /// matters for sticks and the trigger. Keys come back in ascending order of value, so an
    /// expected list of several must be in that order too.
    /// </summary>
    private static Key[] Held(GamepadButton[] i_Buttons, (GamepadAxis Axis, float Value)[]? i_Axes = null, Key[]? i_WasHeld = null)
    {
        var was = new bool[s_Keys];
        foreach (var key in i_WasHeld ?? [])
        {
            was[(int)key] = true;
        }

        var held = new bool[s_Keys];
        // An axis that is not listed reads as 0, at rest. If one is listed twice, its first value
        // counts.
        GamepadMap.Read(
            b => i_Buttons.Contains(b),
            a => (i_Axes ?? []).Where(x => x.Axis == a).Select(x => x.Value).DefaultIfEmpty(0f).First(),
            was,
            held);
        return [.. Enumerable.Range(0, s_Keys).Where(i => held[i]).Select(i => (Key)i)];
    }

    public static TheoryData<GamepadButton, Key> ButtonKeys => new()
    {
        { GamepadButton.RightFaceDown, Key.Space },    // A: the finger in play, a press on a screen
        { GamepadButton.RightTrigger2, Key.Space },    // the right trigger holds like A
        { GamepadButton.RightFaceRight, Key.Escape },  // B: back
        { GamepadButton.MiddleRight, Key.P },          // Start: pause
        { GamepadButton.LeftFaceUp, Key.Up },
        { GamepadButton.LeftFaceDown, Key.Down },
        { GamepadButton.LeftFaceLeft, Key.Left },
        { GamepadButton.LeftFaceRight, Key.Right },
    };

    [Theory]
    [MemberData(nameof(ButtonKeys))]
    public void EachButtonIsItsKey(GamepadButton i_Button, Key i_Key) => Assert.Equal([i_Key], Held([i_Button]));

    [Fact]
    public void ButtonsNotInTheTableAndARestingPadHoldNothing()
    {
        Assert.Empty(Held([]));
        // `LeftFaceUp - 1` is the value just below the first direction button, which guards
        // against a lookup that is off by one.
        Assert.Empty(Held([GamepadButton.LeftFaceUp - 1, GamepadButton.RightThumb, GamepadButton.MiddleLeft]));
    }

    /// <summary>
    /// Rows give the axis, its value, the keys held before and the keys expected now. At 0.45 a
    /// resting stick presses nothing, but one already holding Down keeps it, and at 0.2 it lets go.
    /// The gap between the two marks stops a stick near the line from flickering. Negative Y is up.
    /// </summary>
    public static TheoryData<GamepadAxis, float, Key[], Key[]> Axes => new()
    {
        { GamepadAxis.LeftX, -0.9f, [], [Key.Left] },
        { GamepadAxis.LeftX, 0.9f, [], [Key.Right] },
        { GamepadAxis.LeftY, -0.9f, [], [Key.Up] },
        { GamepadAxis.LeftY, 0.9f, [], [Key.Down] },
        // Short of the press line: nothing; but a stick that was pressed holds until it is well back.
        { GamepadAxis.LeftY, 0.45f, [], [] },
        { GamepadAxis.LeftY, 0.45f, [Key.Down], [Key.Down] },
        { GamepadAxis.LeftY, 0.2f, [Key.Down], [] },
        // The trigger, pulled past half way, holds.
        { GamepadAxis.RightTrigger, 0.8f, [], [Key.Space] },
        { GamepadAxis.RightTrigger, 0.4f, [], [] },
        { GamepadAxis.RightTrigger, 0.4f, [Key.Space], [Key.Space] },
        // The right stick is not the focus's.
        { GamepadAxis.RightX, 1f, [], [] },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void SticksAndTheTriggerPressPastAMarkAndLetGoALittleLater(GamepadAxis i_Axis, float i_Value, Key[] i_WasHeld, Key[] i_Expected)
        => Assert.Equal(i_Expected, Held([], [(i_Axis, i_Value)], i_WasHeld));

    [Fact]
    public void EveryEngineKeyIsReadFromExactlyOneKeyboardKeyAndEachKeyboardKeyFeedsOne()
    {
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Sorted lists are compared, so a key that is missing, listed twice or equal to `None`
        // fails.
        Assert.Equal(engineKeys.Order(), KeyMap.Keys.Order());
        Assert.Equal(KeyMap.RaylibKeys.Length, KeyMap.RaylibKeys.Distinct().Count());
    }

    /// <summary>
    /// The test above would still pass if two keyboard keys were swapped, so these pairs pin down
    /// which belongs to which.
    /// </summary>
    public static TheoryData<Key, KeyboardKey> KeyboardKeys => new()
    {
        // The keys the screens and the window answer to.
        { Key.Tab, KeyboardKey.Tab },
        { Key.LeftShift, KeyboardKey.LeftShift },
        { Key.RightShift, KeyboardKey.RightShift },
        { Key.Enter, KeyboardKey.Enter },
        { Key.Space, KeyboardKey.Space },
        { Key.Escape, KeyboardKey.Escape },
        { Key.Up, KeyboardKey.Up },
        { Key.Down, KeyboardKey.Down },
        { Key.Left, KeyboardKey.Left },
        { Key.Right, KeyboardKey.Right },
        { Key.LeftAlt, KeyboardKey.LeftAlt },
        { Key.P, KeyboardKey.P },
        { Key.S, KeyboardKey.S },
        { Key.F11, KeyboardKey.F11 },
        { Key.F12, KeyboardKey.F12 },
        { Key.Digit7, KeyboardKey.Seven },
    };

    /// <summary>
    /// The arrays are matched by position. A key absent from `KeyMap.Keys` gives index -1, and the
    /// lookup throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyboardKeys))]
    public void EachKeyIsReadFromItsKeyboardKey(Key i_Key, KeyboardKey i_Keyboard)
        => Assert.Equal(i_Keyboard, KeyMap.RaylibKeys[Array.IndexOf(KeyMap.Keys, i_Key)]);

    /// <summary>
    /// Keeps the pad from being the sole way to reach a key.
    /// </summary>
    [Fact]
    public void EveryKeyAPadStandsForIsOneTheKeyboardHasToo()
        => Assert.All(GamepadMap.Buttons, b => Assert.Contains(b.Key, KeyMap.Keys));
}
