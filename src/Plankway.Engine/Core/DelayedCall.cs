/*
 * Holds one action with its owner and name, a countdown starting at the given seconds, and a
 * cancel flag.
 */
namespace Plankway.Engine.Core;

internal sealed class DelayedCall(Behaviour owner, string name, float seconds, Action action)
{
    public Behaviour Owner { get; } = owner;

    public string Name { get; } = name;

    public float Remaining { get; set; } = seconds;

    public Action Action { get; } = action;

    public bool Cancelled { get; set; }
}
