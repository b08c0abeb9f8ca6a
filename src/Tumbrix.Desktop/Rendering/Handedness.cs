using Matrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// The border between the engine's left-handed world (z forward) and the renderer's right-handed
/// one: z is mirrored, nothing else. A mirrored world seen through a mirrored camera shows the same
/// picture, so what is left in the world stays left on screen.
/// </summary>
internal static class Handedness
{
    public static NVector3 Point(Vector3 p) => new(p.x, p.y, -p.z);

    /// <summary>
    /// An engine local-to-world matrix (row vectors) as the renderer's model matrix (raylib's
    /// column-vector layout). Engine meshes stay in their own left-handed local space, so only the
    /// world side is mirrored.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 world)
    {
        Matrix4x4 m = world;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M33 = -m.M33; m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }
}
