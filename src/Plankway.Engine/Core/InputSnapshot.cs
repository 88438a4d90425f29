using System.Numerics;

namespace Plankway.Engine.Core;

/// <summary>
/// Everything the player's input said in one frame: the pointer (held, pressed or released this frame, where) and the
/// keys (held, pressed, released) as bit sets indexed by <see cref="Key"/>. Recording and replaying these reproduces
/// what the game read, however the host collected it.
/// </summary>
public readonly record struct InputSnapshot(
    bool PointerHeld,
    bool PointerDown,
    bool PointerUp,
    Vector2 PointerPosition,
    ulong KeysHeld,
    ulong KeysDown,
    ulong KeysUp)
{
    /// <summary>The bit of <paramref name="key"/> in the key sets.</summary>
    public static ulong Bit(Key key) => 1UL << (int)key;

    /// <summary>Whether the frame said anything beyond "nothing held" (edges, a held pointer or keys).</summary>
    public bool IsIdle => !PointerHeld && !PointerDown && !PointerUp && KeysHeld == 0 && KeysDown == 0 && KeysUp == 0;
}
