using System.Numerics;

namespace Plankway.Engine.Ui;

/// <summary>
/// The anchor arithmetic of UI rectangles, kept apart from the components so it can be checked alone.
/// All positions are relative to the parent's pivot, y downward.
/// </summary>
public static class RectMath
{
    /// <summary>Width and height of a child: the anchored span of the parent plus the size delta.</summary>
    public static Vector2 Size(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
        => (parentSize * (anchorMax - anchorMin)) + sizeDelta;

    /// <summary>Where the child's pivot sits when its anchored position is zero.</summary>
    public static Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var parentMin = -parentPivot * parentSize;
        var anchor = anchorMin + ((anchorMax - anchorMin) * pivot);
        return parentMin + (anchor * parentSize);
    }

    /// <summary>The rectangle of an element in its own space (its pivot at the origin).</summary>
    public static UiRect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}
