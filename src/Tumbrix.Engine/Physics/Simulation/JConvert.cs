using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// Our maths types and the library's share component order and formulas (the left-handed reading is
/// only how we name the axes), so crossing over is a plain copy.
/// </summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.x, v.y, v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.x, q.y, q.z, q.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The 3x3 rotation matrix of a unit quaternion.</summary>
    public static JMatrix ToMatrix(Quaternion q)
    {
        JQuaternion jq = q.ToJ();
        JVector x = jq.GetBasisX(), y = jq.GetBasisY(), z = jq.GetBasisZ();
        return JMatrix.FromColumns(in x, in y, in z);
    }
}
