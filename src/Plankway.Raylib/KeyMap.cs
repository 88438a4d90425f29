/*
 * Builds two parallel arrays once, before their first use: the engine key at an index is read from
 * the raylib key at that same index.
 */
using Plankway.Engine.Core;
using Raylib_cs;

namespace Plankway.Raylib;

/// <summary>The engine's keys and the raylib key each one is read from.</summary>
internal static class KeyMap
{
    public static readonly Key[] Keys;
    public static readonly KeyboardKey[] RaylibKeys;

    static KeyMap()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
        };
        // Needs both enums to number their letters consecutively in the same order: i = 2 pairs
        // Key.A + 2 with KeyboardKey.A + 2, and a gap in either would mispair keys without an
        // error.
        for (var i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // Sized from the finished list, here 15 + 26 + 10 + 12 = 63, so a pair added above needs
        // no change below.
        Keys = new Key[pairs.Count];
        RaylibKeys = new KeyboardKey[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
        {
            (Keys[i], RaylibKeys[i]) = pairs[i];
        }
    }
}
