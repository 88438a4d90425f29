using Plankway.Engine.Rendering;

namespace Plankway.Engine.Ui;

/// <summary>A sprite or a plain colour filling the object's rectangle, optionally with rounded corners or partly filled (bars).</summary>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture to show when no sprite is set (a video frame, a picture made in code).</summary>
    public Texture2D? Texture { get; set; }

    public ImageFill Fill { get; set; } = ImageFill.None;

    /// <summary>Share of the image shown, 0 to 1 (used when <see cref="Fill"/> is not <see cref="ImageFill.None"/>).</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units (0 for square corners), for panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the screen rectangle that is drawn once the fill is applied.</summary>
    public UiRect FilledRect(UiRect rect) => Fill switch
    {
        ImageFill.Horizontal => rect with { Width = rect.Width * m_FillAmount },
        ImageFill.Vertical => new UiRect(rect.X, rect.YMax - (rect.Height * m_FillAmount), rect.Width, rect.Height * m_FillAmount),
        _ => rect,
    };
}
