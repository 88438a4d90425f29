using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

/// <summary>Records what a gameplay component sees of the UI in its per-frame hook, the way the runner checks it.</summary>
[ExecutionOrder(-500)]
public sealed class SelectedProbe : Component
{
    public readonly List<string> Seen = [];

    protected override void OnFrame()
    {
        var selected = EventSystem.Current.CurrentSelected;
        var phase = PlayerInput.PointerDown ? "down" : PlayerInput.PointerUp ? "up" : PlayerInput.PointerHeld ? "held" : "idle";
        Seen.Add($"{phase}:{selected?.Name ?? "-"}");
    }
}
