using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>Something a canvas draws in its object's rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    /// <summary>The graphic's own colour (its alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A second colour multiplied in by controls (a button's pressed or disabled tint).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour to draw with: <see cref="Color"/> × <see cref="Tint"/> × the alpha of enclosing groups.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = Color;
        var t = Tint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * groupAlpha);
    }

    /// <summary>The object's layout, added on first use when the object has none.</summary>
    public RectLayout Layout => GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();
}
