using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

public static partial class ExtensionMethods
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
#pragma warning disable RS0030 // the framework keeps a generator of its own for its hashes, seeded by default
    private static readonly Random random = new();
#pragma warning restore RS0030

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private static readonly object syncLock = new();

    // ---- vectors and colours -----------------------------------------------------------------------

    public static Vector3 Clone(this Vector3 i_Vector) => i_Vector;

    /// <summary>Each component to the nearest hundredth in single precision, exact halves to the even hundredth.</summary>
    public static Vector3 Round(this Vector3 i_Vector3) => new(Round2(i_Vector3.X), Round2(i_Vector3.Y), Round2(i_Vector3.Z));

    public static Vector3 Change(this Vector3 org, float? x = null, float? y = null, float? z = null) =>
        new(x ?? org.X, y ?? org.Y, z ?? org.Z);

    /// <summary>The rotation with these Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quaternion ToQuaternion(this Vector3 i_EulerDegrees)
    {
        const float k_DegToRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(i_EulerDegrees.Y * k_DegToRad, i_EulerDegrees.X * k_DegToRad, i_EulerDegrees.Z * k_DegToRad);
    }

    /// <summary>Rich-text colour markup around the text (red, green, blue as six upper-case hex digits).</summary>
    public static string SetColor(this string i_String, Color i_Color) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", HexRgb(i_Color), i_String);

    /// <summary>Replaces the alpha of the material's main colour.</summary>
    public static void SetAlpha(this Material i_Material, float i_A)
    {
        ArgumentNullException.ThrowIfNull(i_Material);
        i_Material.Color = i_Material.Color.WithAlpha(i_A);
    }

    /// <summary>Replaces the alpha of a UI text's (or image's) colour; nothing when there is none.</summary>
    public static void SetAlpha(this Graphic? i_Text, float i_Alpha)
    {
        if (i_Text == null)
        {
            return;
        }

        i_Text.Color = i_Text.Color.WithAlpha(i_Alpha);
    }

    /// <summary>A sprite over the whole texture (its pivot is the centre).</summary>
    public static Sprite ConvertToSprite(this Texture2D i_Texture)
    {
        ArgumentNullException.ThrowIfNull(i_Texture);
        return new Sprite(i_Texture, Vector2.Zero, new Vector2(i_Texture.Width, i_Texture.Height));
    }

    // ---- conversions -------------------------------------------------------------------------------

    public static bool ToBoolean(this int i_Value) => i_Value == 1;

    public static int ToInt(this bool i_Value) => i_Value ? 1 : 0;

    public static bool IsBetween(this float val, float low, float high) => low <= val && val <= high;

    public static bool IsBetween(this int val, int low, int high) => low <= val && val <= high;

    public static bool IsBetween(this int val, float low, float high) => low <= val && val <= high;

    /// <summary>True when there is no object or the object has been destroyed.</summary>
    public static bool IsNull(this SceneObject? obj) => obj == null;

    /// <summary>True when there is no component or the component has been destroyed.</summary>
    public static bool IsNull(this Component? obj) => obj == null;

    /// <summary>
    /// A random number times a hash of the current local date-time, in decimal. Safe to call from any
    /// thread: the shared generator is used under a lock.
    /// </summary>
    public static string GetUniqueHash()
    {
        lock (syncLock)
        {
            var r = random.Next(int.MinValue, int.MaxValue);
            var ticks = WallClock.Now.Ticks;
            var h = (int)ticks ^ (int)(ticks >> 32);
            return unchecked(r * h).ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- formatting helpers ------------------------------------------------------------------------

    internal static float Round2(float i_Value)
    {
        var scaled = i_Value * 100f;
        return MathF.Round(scaled, MidpointRounding.ToEven) / 100f;
    }

    internal static string HexRgb(Color i_Color) =>
        string.Concat(Channel(i_Color.R), Channel(i_Color.G), Channel(i_Color.B));

    private static string Channel(float i_Value) =>
        ((int)MathF.Round(Math.Clamp(i_Value, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
