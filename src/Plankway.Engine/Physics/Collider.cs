namespace Plankway.Engine;

/// <summary>A shape that takes part in contacts. A trigger reports overlaps without pushing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
