namespace Plankway.Engine.Core;

/// <summary>
/// Where a frame's input comes from: the host's own (the window's mouse, keys and gamepads, or the headless host's
/// script), or a source standing in for it (a replay), set on <see cref="Runtime.InputSource"/>. The host's frame calls
/// exactly one source a frame, right after <see cref="PlayerInput.BeginFrame"/>, so the game's input is written once
/// and nothing overwrites it later in the frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes this frame's input into <see cref="PlayerInput"/>.</summary>
    void WriteInput();
}
