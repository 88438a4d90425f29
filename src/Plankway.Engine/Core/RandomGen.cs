using System.Numerics;

namespace Plankway.Engine.Core;

/// <summary>The engine's shared random generator (seedable for repeatable runs).</summary>
public static class RandomGen
{
    // Each run draws from its own, so a seeded run repeats whatever runs beside it.
#pragma warning disable RS0030 // the one generator every other piece of code draws from
    private static readonly RunLocal<Random> s_Random = new(static () => new Random());

    public static void Seed(int seed) => s_Random.Value = new Random(seed);
#pragma warning restore RS0030

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(s_Random.Value.Next(0, 1 << 24) / (double)((1 << 24) - 1));

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An int in [min, max), the top excluded (min when max &lt;= min).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Value.Next(min, max);

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = s_Random.Value.NextDouble() * Math.PI * 2.0;
            var r = Math.Sqrt(s_Random.Value.NextDouble());
            return new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
        }
    }

    /// <summary>A point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
