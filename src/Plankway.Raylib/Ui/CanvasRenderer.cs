using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Plankway.Engine.Core.Color;
using EngineImage = Plankway.Engine.Ui.Image;
using RlColor = Raylib_cs.Color;

namespace Plankway.Raylib.Ui;

/// <summary>
/// Draws the game's canvases over the 3-D picture, lowest sort order first: images (sprites, plain or
/// rounded panels, partly filled bars), texts in the shipped font with optional outlines, with group
/// alpha applied to everything.
/// </summary>
public sealed class CanvasRenderer : IWindowLayer
{
    private const int k_CornerSegments = 8;

    /// <summary>Elements drawn in the last frame (for tests and the debug overlay).</summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(in CanvasDrawContext context)
    {
        ElementsDrawn = 0;
        if (!Runtime.HasCurrent)
        {
            return;
        }

        // Panels and bars drawn from the text's own atlas: shapes and text then share one texture and, in painting
        // order, one draw call, rather than a call at every change between a panel and its label.
        var shapes = GetShapesTexture();
        var shapesRect = GetShapesTextureRectangle();
        var white = context.Fonts.BoldWhiteRect;
        if (white.Width > 0f)
        {
            SetShapesTexture(context.Fonts.Bold.Texture, white);
        }

        try
        {
            DrawCanvases(context);
        }
        finally
        {
            if (white.Width > 0f)
            {
                SetShapesTexture(shapes, shapesRect);
            }
        }
    }

    private void DrawCanvases(in CanvasDrawContext context)
    {
        var canvases = EventSystem.Current.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.Refresh();
            var elements = canvas.Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e.Alpha <= 0f || e.ScreenRect.Width <= 0f || e.ScreenRect.Height <= 0f)
                {
                    continue;
                }

                var unit = PixelsPerUnit(e);
                switch (e.Graphic)
                {
                    case EngineImage image:
                        DrawImage(context, image, e, unit);
                        break;
                    case Text text:
                        DrawText(context, text, e, unit);
                        break;
                    default:
                        break;
                }

                ElementsDrawn++;
            }
        }

        DrawFocusRing(EventSystem.Current.FocusRect);
    }

    /// <summary>
    /// The keyboard's and gamepad's focus: a white ring with a dark one outside it, so it shows on light and dark
    /// controls alike, a little larger than the control so it never hides the control's own edge.
    /// </summary>
    private static void DrawFocusRing(UiRect? i_Rect)
    {
        if (i_Rect is not { } r)
        {
            return;
        }

        var thickness = MathF.Max(3f, MathF.Round(Screen.Height / 240f));
        var gap = thickness;
        var inner = new Rectangle(r.X - gap, r.Y - gap, r.Width + (2f * gap), r.Height + (2f * gap));
        var outer = new Rectangle(inner.X - thickness, inner.Y - thickness, inner.Width + (2f * thickness), inner.Height + (2f * thickness));
        var roundness = MathF.Min(1f, 24f / MathF.Max(1f, MathF.Min(inner.Width, inner.Height)));
        DrawRectangleRoundedLinesEx(outer, roundness, k_CornerSegments, thickness, new RlColor(20, 20, 30, 230));
        DrawRectangleRoundedLinesEx(inner, roundness, k_CornerSegments, thickness, new RlColor(255, 255, 255, 255));
    }

    /// <summary>
    /// Pixels per layout unit, from heights alone: a graphic 50 units high drawn 100 pixels high
    /// gives 2, so a corner radius of 8 becomes 16 pixels. A layout height of zero gives 1, which
    /// avoids dividing by zero.
    /// </summary>
    private static float PixelsPerUnit(in UiElement e)
    {
        var height = e.Graphic.Layout.Size.Y;
        return height > 0f ? e.ScreenRect.Height / height : 1f;
    }

    private static void DrawImage(in CanvasDrawContext context, EngineImage image, in UiElement e, float unit)
    {
        var full = e.ScreenRect;
        var rect = image.FilledRect(full);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var color = ToRl(image.DrawColor(e.Alpha));
        // A faint image can pass Draw's alpha test and still round to nothing: 0.001 × 255 rounds
        // to 0.
        if (color.A == 0)
        {
            return;
        }

        var sprite = image.Sprite;
        var texture = sprite?.Texture ?? image.Texture;
        if (texture is null)
        {
            var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            var radius = image.CornerRadius * unit;
            if (radius > 0.5f)
            {
                // Raylib takes roundness as a fraction of half the shorter side. A 10-pixel radius
                // on a 100 × 40 panel gives 20 / 40 = 0.5; from 20 pixels up it stays at 1, fully
                // round ends.
                var roundness = Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
                DrawRectangleRounded(dest, roundness, k_CornerSegments, color);
            }
            else
            {
                DrawRectangleRec(dest, color);
            }

            return;
        }

        var origin = sprite?.Origin ?? Vector2.Zero;
        var size = sprite?.Size ?? new Vector2(texture.Width, texture.Height);

        // The fill crops the picture, it does not squeeze it.
        var fx = full.Width > 0f ? rect.Width / full.Width : 1f;
        var fy = full.Height > 0f ? rect.Height / full.Height : 1f;
        // Keeps the bottom of the picture: with size.Y 100 and fy 0.25, the source starts 75 below
        // the origin and is 25 high. Other fills go back to the top edge just below.
        var source = new Rectangle(origin.X, origin.Y + (size.Y * (1f - fy)), size.X * fx, size.Y * fy);
        if (image.Fill != ImageFill.Vertical)
        {
            source.Y = origin.Y;
        }

        var target = rect;
        if (image.PreserveAspect && size.X > 0f && size.Y > 0f)
        {
            // The smaller ratio makes the whole picture fit: 200 × 100 in a 100 × 100 box scales
            // by 0.5 to 100 × 50, centred with 25 pixels above and below.
            var scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
            var w = size.X * scale;
            var h = size.Y * scale;
            target = new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
        }

        var gpu = context.Textures.Get(texture);

        // A turned picture (the rate-us rays spin) is drawn turned about its centre, at its own size rather
        // than the size of the box around it.
        Span<Vector3> corners = stackalloc Vector3[4];
        image.Layout.GetWorldCorners(corners);
        // The edge from corner 0 to corner 1 gives the angle and width, corner 0 to 3 the height,
        // and the midpoint of opposite corners 0 and 2 the centre.
        var top = new Vector2(corners[1].X - corners[0].X, corners[1].Y - corners[0].Y);
        var degrees = MathF.Atan2(top.Y, top.X) * (180f / MathF.PI);
        if (MathF.Abs(degrees) > 0.01f && image.Fill == ImageFill.None)
        {
            var w = top.Length();
            var h = new Vector2(corners[3].X - corners[0].X, corners[3].Y - corners[0].Y).Length();
            var cx = (corners[0].X + corners[2].X) * 0.5f;
            var cy = (corners[0].Y + corners[2].Y) * 0.5f;
            // Raylib puts the origin point at the destination's X and Y and turns about it, so the
            // centre is passed with half the size as origin.
            DrawTexturePro(gpu, source, new Rectangle(cx, cy, w, h), new Vector2(w * 0.5f, h * 0.5f), degrees, color);
            return;
        }

        DrawTexturePro(gpu, source, new Rectangle(target.X, target.Y, target.Width, target.Height), Vector2.Zero, 0f, color);
    }

    private static void DrawText(in CanvasDrawContext context, Text text, in UiElement e, float unit)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        var size = MathF.Max(1f, text.FontSize * unit);
        var font = context.Fonts.Get(text.Bold);
        var spacing = Rendering.FontCache.SpacingFor(size);
        var measured = MeasureTextEx(font, value, size, spacing);
        var r = e.ScreenRect;
        if (Text.GlobalScale > 1f)
        {
            // The player's larger text, as far as the box has room: never smaller than designed, never out of its box.
            var designed = size;
            var room = MathF.Min(r.Width / MathF.Max(1f, measured.X), r.Height / MathF.Max(1f, measured.Y));
            size = MathF.Max(designed, designed * MathF.Min(Text.GlobalScale, room));
            if (size != designed)
            {
                spacing = Rendering.FontCache.SpacingFor(size);
                measured = MeasureTextEx(font, value, size, spacing);
            }
        }

        var align = (int)text.Alignment;
        var hx = (align % 3) * 0.5f;
        var hy = (align / 3) * 0.5f;
        var at = new Vector2(MathF.Round(r.X + ((r.Width - measured.X) * hx)), MathF.Round(r.Y + ((r.Height - measured.Y) * hy)));

        var outline = text.OutlineWidth * unit;
        if (outline > 0.25f)
        {
            var oc = text.OutlineColor;
            var outlineColor = ToRl(new EngineColor(oc.R, oc.G, oc.B, oc.A * e.Alpha));
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle) * outline, MathF.Sin(angle) * outline);
                DrawTextEx(font, value, at + offset, size, spacing, outlineColor);
            }
        }

        DrawTextEx(font, value, at, size, spacing, ToRl(text.DrawColor(e.Alpha)));
    }

    /// <summary>
    /// Clamped before the cast because a byte would wrap: 1.2 gives 306, which is held at 255
    /// instead of becoming 50.
    /// </summary>
    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
