using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Marks a screen whose controls the keyboard and the gamepad reach: while it is active, the focus moves only among the
/// interactable controls under it. When several are active, the one shown last is on top and has the focus. With
/// none active the keys are the game's (Space is the finger, not a press of a button).
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The control that takes the focus first when the screen opens (null: the first in reading order).</summary>
    public Selectable? First { get; set; }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (Runtime.Current.TryGetService<EventSystem>(out var events))
        {
            events!.PushScope(this);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (Runtime.Current.TryGetService<EventSystem>(out var events))
        {
            events!.RemoveScope(this);
        }
    }
}
