using System.Numerics;

namespace Eradication.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume, normals pointing inwards.</summary>
internal readonly struct Frustum
{
    readonly Plane left, right, bottom, top, near, far;

    Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f)
    {
        left = l; right = r; bottom = b; top = t; near = n; far = f;
    }

    public static Frustum FromCamera(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovYDegrees * MathF.PI / 180f, aspect, near, far);
        return FromViewProjection(view * proj);
    }

    /// <summary>From a row-vector view-projection (clip = point * m), clip depth 0..1 as System.Numerics makes it.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        static Plane P(float a, float b, float c, float d) => Plane.Normalize(new Plane(a, b, c, d));
        return new Frustum(
            P(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41),
            P(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41),
            P(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42),
            P(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42),
            P(m.M13, m.M23, m.M33, m.M43),
            P(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Sphere(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius) &&
        Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    static bool Inside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;
}
