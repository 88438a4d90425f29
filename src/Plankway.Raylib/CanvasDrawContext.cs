using System.Numerics;
using Plankway.Raylib.Rendering;

namespace Plankway.Raylib;

/// <summary>
/// What a layer gets to draw the canvas: the picture's size in pixels (the same as the engine's
/// <c>Screen</c>; (0, 0) is its top-left corner, the host has already moved the origin there and clipped to
/// it), where it sits in the window (letterbox bars around a 9:16 picture), the fonts and the texture cache.
/// </summary>
public readonly struct CanvasDrawContext
{
    public CanvasDrawContext(int width, int height, Vector2 windowOffset, FontCache fonts, GpuTextureCache textures)
    {
        Width = width;
        Height = height;
        WindowOffset = windowOffset;
        Fonts = fonts;
        Textures = textures;
    }

    public int Width { get; }
    public int Height { get; }
    public Vector2 WindowOffset { get; }
    public FontCache Fonts { get; }
    public GpuTextureCache Textures { get; }
}
