/*
 * Supplies the recording components used to test hook order. Recorder writes a line to the static
 * HookLog from each hook it overrides, prefixed with its Label, and the subclasses vary its
 * execution order. The log is shared, so a test must clear Lines before it starts.
 */
using Plankway.Engine.Core;


namespace Plankway.Engine.Tests.Core;

/// <summary>Records which hooks ran, in order, across components.</summary>
public static class HookLog
{
    public static List<string> Lines { get; } = new();

    public static void Add(string line) => Lines.Add(line);
}

public class Recorder : Behaviour
{
    public string Label = "r";

    protected override void OnCreated() => HookLog.Add($"{Label}.created");

    protected override void OnEnabled() => HookLog.Add($"{Label}.enabled");

    protected override void OnDisabled() => HookLog.Add($"{Label}.disabled");

    protected override void OnFirstFrame() => HookLog.Add($"{Label}.first");

    protected override void OnFrame() => HookLog.Add($"{Label}.frame");

    protected override void OnDestroyed() => HookLog.Add($"{Label}.destroyed");
}

[ExecutionOrder(-300)]
public class EarlyRecorder : Recorder
{
}

/// <summary>
/// Has no order attribute of its own; the scene-load test expects it to run alongside EarlyRecorder
/// at -300.
/// </summary>
public class InheritsEarly : EarlyRecorder
{
}

[ExecutionOrder(100)]
public class LateRecorder : Recorder
{
}

[ExecutionOrder(-70)]
public class MidRecorder : Recorder
{
}
