using System.Numerics;
using Plankway.Engine.Rendering;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// Leaves out what cannot show: a mesh whose bounding sphere lies wholly outside the view's six planes, or wholly
/// past the distance where the fog hides everything. Conservative: what might show is kept.
/// </summary>
internal sealed class ViewCuller
{
    private readonly Plane[] m_Planes = new Plane[6];
    private Vector3 m_Eye;
    private float m_FogEnd = float.PositiveInfinity;

    /// <summary>
    /// Takes the planes from a row-vector view-projection matrix (clip = point × matrix, depth −w…w), the eye, and
    /// the fog's end (infinity for no fog).
    /// </summary>
    public void Set(Matrix4x4 m, Vector3 eye, float fogEnd)
    {
        m_Eye = eye;
        m_FogEnd = fogEnd;
        m_Planes[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        m_Planes[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        m_Planes[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        m_Planes[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        m_Planes[4] = Plane.Normalize(new Plane(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43));
        m_Planes[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>Whether a mesh's bounds placed by <paramref name="model"/> may show; bounds never worked out (zero size) always may.</summary>
    public bool IsVisible(Bounds bounds, Matrix4x4 model) => IsVisible(bounds, model, out _, out _);

    /// <summary>As <see cref="IsVisible(Bounds, Matrix4x4)"/>, also giving the bounding sphere's world centre and radius.</summary>
    public bool IsVisible(Bounds bounds, Matrix4x4 model, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(bounds.Center, model);
        var extents = bounds.Extents;
        var scale = MathF.Max(
            new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        radius = extents.Length() * scale;
        if (extents == Vector3.Zero)
        {
            return true;
        }

        if (Vector3.Distance(centre, m_Eye) - radius > m_FogEnd)
        {
            return false;
        }

        for (var i = 0; i < m_Planes.Length; i++)
        {
            if (Plane.DotCoordinate(m_Planes[i], centre) < -radius)
            {
                return false;
            }
        }

        return true;
    }
}
