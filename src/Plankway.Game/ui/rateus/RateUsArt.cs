using System.Numerics;
using System.Runtime.CompilerServices;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>
/// The rate-us popup's pictures, drawn once in code: a lit and an unlit star and a burst of light rays. The
/// pictures are shared by every popup of the run (they are never edited after they are made).
/// </summary>
public static class RateUsArt
{
    private const int k_StarSize = 160;
    private const int k_RaysSize = 512;
    private const int k_RayCount = 14;

    private static readonly Lazy<Sprite> s_StarOn = new(() => Star(
        "RateUsStarOn", new Color(1f, 0.9f, 0.32f), new Color(1f, 0.62f, 0.08f), new Color(0.78f, 0.38f, 0.02f)));

    private static readonly Lazy<Sprite> s_StarOff = new(() => Star(
        "RateUsStarOff", new Color(0.88f, 0.9f, 0.94f), new Color(0.72f, 0.75f, 0.82f), new Color(0.56f, 0.6f, 0.69f)));

    private static readonly Lazy<Sprite> s_Rays = new(Rays);

    public static Sprite StarOn => s_StarOn.Value;

    public static Sprite StarOff => s_StarOff.Value;

    public static Sprite LightRays => s_Rays.Value;

    /// <summary>The popup's default look: the two stars, a white title on coral and a white label on green.</summary>
    public static RateUsPopupSchema DefaultSchema() => new()
    {
        Name = "Default",
        StarOn = StarOn,
        StarOff = StarOff,
        TitleTextColor = Color.White,
        YesButtonTextColor = Color.White,
    };

    /// <summary>
    /// A five-pointed star with a vertical gradient and a darker rim, smoothed by 4 × 4 samples a pixel. The first
    /// scene waits for the stars and rays: their pixel loops are compiled optimised at once rather than run first as
    /// the quick first-call code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Sprite Star(string i_Name, Color i_Top, Color i_Bottom, Color i_Rim)
    {
        const float k_Rim = 9f;
        Span<Vector2> corners = stackalloc Vector2[10];
        var centre = new Vector2(k_StarSize * 0.5f, k_StarSize * 0.53f);
        var outer = k_StarSize * 0.48f;
        var inner = outer * 0.48f;
        for (var i = 0; i < 10; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var radius = (i & 1) == 0 ? outer : inner;
            corners[i] = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }

        var texture = new Texture2D(k_StarSize, k_StarSize, i_Name);
        for (var y = 0; y < k_StarSize; y++)
        {
            var t = (float)y / (k_StarSize - 1);
            var fill = Mix(i_Top, i_Bottom, t);
            for (var x = 0; x < k_StarSize; x++)
            {
                float covered, rim;

                // A pixel whose centre lies further from the outline than its samples do from the centre has all its
                // samples on one side of the outline (and of the rim's inner edge): it needs no sampling. Only the
                // pixels along the edges are sampled, which keeps the launch from waiting on the star.
                var centrePoint = new Vector2(x + 0.5f, y + 0.5f);
                var d = EdgeDistance(corners, centrePoint);
                if (d > k_SampleReach && !Inside(corners, centrePoint))
                {
                    continue;
                }

                if (d > k_SampleReach && d - k_SampleReach >= k_Rim)
                {
                    (covered, rim) = (16f, 0f);
                }
                else if (d > k_SampleReach && d + k_SampleReach < k_Rim)
                {
                    (covered, rim) = (16f, 16f);
                }
                else
                {
                    (covered, rim) = Sample(corners, x, y, k_Rim);
                }

                if (covered <= 0f)
                {
                    continue;
                }

                var colour = Mix(fill, i_Rim, rim / covered);
                texture.SetPixel(x, y, colour.WithAlpha(covered / 16f));
            }
        }

        texture.Apply();
        return new Sprite(texture, i_Name);
    }

    /// <summary>Further than any of a pixel's 4 × 4 samples lies from its centre (√2 × 3/8 ≈ 0.53), with room to spare.</summary>
    private const float k_SampleReach = 0.75f;

    /// <summary>How many of a pixel's 4 × 4 samples fall inside the star, and how many of those within the rim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float Covered, float Rim) Sample(ReadOnlySpan<Vector2> i_Corners, int i_X, int i_Y, float i_Rim)
    {
        float covered = 0f, rim = 0f;
        for (var sy = 0; sy < 4; sy++)
        {
            for (var sx = 0; sx < 4; sx++)
            {
                var p = new Vector2(i_X + ((sx + 0.5f) / 4f), i_Y + ((sy + 0.5f) / 4f));
                if (Inside(i_Corners, p))
                {
                    covered++;
                    if (EdgeDistance(i_Corners, p) < i_Rim)
                    {
                        rim++;
                    }
                }
            }
        }

        return (covered, rim);
    }

    /// <summary>Soft white wedges around the centre, fading out towards the edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Sprite Rays()
    {
        var texture = new Texture2D(k_RaysSize, k_RaysSize, "RateUsRays");
        var centre = k_RaysSize * 0.5f;
        for (var y = 0; y < k_RaysSize; y++)
        {
            for (var x = 0; x < k_RaysSize; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var distance = MathF.Sqrt((dx * dx) + (dy * dy)) / centre;
                if (distance >= 1f)
                {
                    continue;
                }

                var turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI)) + 0.5f;
                var phase = (turn * k_RayCount) % 1f;
                var wedge = Math.Clamp((0.5f - MathF.Abs(phase - 0.5f)) * 8f - 1.2f, 0f, 1f);
                var fade = 1f - distance;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, wedge * fade * fade));
            }
        }

        texture.Apply();
        return new Sprite(texture, "RateUsRays");
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Inside(ReadOnlySpan<Vector2> i_Polygon, Vector2 i_Point)
    {
        var inside = false;
        for (int i = 0, j = i_Polygon.Length - 1; i < i_Polygon.Length; j = i++)
        {
            var a = i_Polygon[i];
            var b = i_Polygon[j];
            if ((a.Y > i_Point.Y) != (b.Y > i_Point.Y)
                && i_Point.X < ((b.X - a.X) * (i_Point.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float EdgeDistance(ReadOnlySpan<Vector2> i_Polygon, Vector2 i_Point)
    {
        var best = float.MaxValue;
        for (int i = 0, j = i_Polygon.Length - 1; i < i_Polygon.Length; j = i++)
        {
            var a = i_Polygon[j];
            var ab = i_Polygon[i] - a;
            var t = Math.Clamp(Vector2.Dot(i_Point - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(i_Point, a + (ab * t)));
        }

        return best;
    }
}
