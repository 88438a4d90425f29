namespace Plankway.Engine.Ui;

/// <summary>How a canvas designed for a reference resolution is scaled to the real screen.</summary>
public static class CanvasScaling
{
    /// <summary>The resolution the game's canvases are laid out for (portrait phone).</summary>
    public const float ReferenceWidth = 1080f;

    public const float ReferenceHeight = 1920f;

    /// <summary>
    /// Pixels per canvas unit. <paramref name="match"/> 0 follows the width, 1 the height, and values in
    /// between blend the two on a logarithmic scale, so a screen twice as wide and half as high stays at 1.
    /// </summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (!(screenWidth > 0f) || !(screenHeight > 0f) || !(referenceWidth > 0f) || !(referenceHeight > 0f))
        {
            return 1f;
        }

        var t = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screenWidth / referenceWidth);
        var logHeight = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * t));
    }
}
