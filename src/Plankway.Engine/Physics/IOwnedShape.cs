namespace Plankway.Engine.Physics;

/// <summary>A Jitter shape created by the engine, linked to the collider it was made for.</summary>
internal interface IOwnedShape
{
    ShapeInfo Info { get; }
}
