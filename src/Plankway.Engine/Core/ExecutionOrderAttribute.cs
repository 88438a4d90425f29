namespace Plankway.Engine.Core;

/// <summary>
/// Fixes when a component class is created relative to others in the same batch: lower values run first, for the
/// at-creation hooks and, separately, for the first-frame hooks. Classes without it run at 0; a derived class without
/// its own value takes its base's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int executionOrder) : Attribute
{
    /// <summary>The creation order; a plain field, as tools that read the attribute's data expect.</summary>
    public readonly int ExecutionOrder = executionOrder;
}
