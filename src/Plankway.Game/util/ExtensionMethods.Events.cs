using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

public static partial class ExtensionMethods
{
    // ---- callbacks ---------------------------------------------------------------------------------

    public static void InvokeSafe(this Action? i_Action) => i_Action?.Invoke();

    public static void InvokeSafe<T>(this Action<T>? i_Action, T i_Arg) => i_Action?.Invoke(i_Arg);

    public static void InvokeSafe<T1, T2>(this Action<T1, T2>? i_Action, T1 i_Arg1, T2 i_Arg2) => i_Action?.Invoke(i_Arg1, i_Arg2);

    /// <summary>Raises a control's event when there is one.</summary>
    public static void InvokeSafe(this UiEvent? i_Event) => i_Event?.Invoke();

    /// <summary>Raises a control's value event with the value when there is one.</summary>
    public static void InvokeSafe(this UiValueEvent? i_Event, float i_Value) => i_Event?.Invoke(i_Value);

    /// <summary>
    /// Adds a listener that runs <paramref name="i_Callback"/> on the event's next firing only: it takes itself
    /// off the event before calling, so a callback that raises the event again does not run twice.
    /// </summary>
    public static void RegisterOnce(this UiEvent i_Action, Action? i_Callback)
    {
        ArgumentNullException.ThrowIfNull(i_Action);
        Action? once = null;
        var fired = false;
        once = () =>
        {
            // A firing already under way keeps its own copy of the listeners, so the flag guards re-entry.
            if (fired)
            {
                return;
            }

            fired = true;
            i_Action.RemoveListener(once!);
            i_Callback?.Invoke();
        };
        i_Action.AddListener(once);
    }

    /// <summary>Adds the callback to the button's clicks when both exist.</summary>
    public static void AddListener(this Button? i_Button, Action? i_Action)
    {
        if (i_Button != null && i_Action != null)
        {
            i_Button.Clicked.AddListener(i_Action);
        }
    }

    /// <summary>Removes the callback from the button's clicks when both exist.</summary>
    public static void RemoveListener(this Button? i_Button, Action? i_Action)
    {
        if (i_Button != null && i_Action != null)
        {
            i_Button.Clicked.RemoveListener(i_Action);
        }
    }
}
