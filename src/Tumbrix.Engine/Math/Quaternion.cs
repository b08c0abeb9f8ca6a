/*
 * Represents rotations as four floats, builds them from angles, axes or directions, and turns them
 * back into angles. In a product a * b, b turns first, and Euler and ToEuler must agree on the
 * order qy * qx * qz. Products and interpolation go through System.Numerics by way of the implicit
 * conversions, while rotating a vector is worked out here. The constructor doesn't normalise, and
 * rotating a vector presumes unit length. A default value is all zeros rather than identity,
 * though Normalize and Inverse turn it into identity.
 */
using System.Globalization;
using N = System.Numerics;

namespace Tumbrix.Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and are applied z first, then x, then y,
/// each turning by the left-hand rule about its world axis in the left-handed world.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>
    /// The axis may have any length, but one too short to normalise gives identity. Half the angle
    /// goes in because rotating a vector applies the quaternion twice: 90 degrees about up gives
    /// (0, 0.7071, 0, 0.7071), which takes forward to right.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude == 0) return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // q = qy * qx * qz, so z turns first.
        Quaternion qx = AngleAxis(x, Vector3.right), qy = AngleAxis(y, Vector3.up), qz = AngleAxis(z, Vector3.forward);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>
    /// Angles read back may differ from those set, though the rotation is the same: -10 reads as
    /// 350, and (100, 0, 0) reads as (80, 180, 180).
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix entries for q = qy*qx*qz (YXZ order). Worked in double, and x from atan2 rather
        // than asin, because near x = +-90 degrees float rounding alone turns the result by a visible amount.
        double x = q.x, y = q.y, z = q.z, w = q.w;
        // Dividing by the length lets a quaternion that isn't unit length give the same angles;
        // one near zero has no direction to scale and gives zero angles.
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-20) return Vector3.zero;
        x /= n; y /= n; z /= n; w /= n;
        double sinX = 2 * (w * x - y * z);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        // This root is never negative, so ex stays between -90 and 90 degrees before wrapping. m10
        // and m11 are cos x times the sine and cosine of z, so the root is the size of cos x.
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double ex = Math.Atan2(sinX, cosX), ey, ez;
        // At x = 90 the y and z turns share one axis and only y - z counts: (90, 30, 10) is the
        // same rotation as (90, 20, 0).
        if (cosX < 1e-6)
        {
            // Gimbal lock: only y and z together are known; give it all to y.
            ey = Math.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
            ez = 0;
        }
        else
        {
            // Both arguments carry the same positive factor cos x, which cancels inside atan2;
            // that is why the branch above must catch cos x near zero.
            ey = Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
            ez = Math.Atan2(m10, m11);
        }
        return new Vector3(Wrap(ex), Wrap(ey), Wrap(ez));

        static float Wrap(double radians)
        {
            float d = Mathf.Repeat((float)(radians * (180.0 / Math.PI)), 360f);
            // Rounding to float can land on 360 itself, which is turned to 0 to keep the angles
            // below 360.
            return d >= 360f ? 0f : d;
        }
    }

    /// <summary>A rotation whose forward (z) is <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        // Catches a zero upwards as well as one parallel to forward. The 0.9 test then picks a
        // helper axis well away from f, so the new cross product has a usable length.
        if (r.sqrMagnitude < 1e-12f)
        {
            // Looking along the up axis: choose any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
            if (r.sqrMagnitude < 1e-12f) r = Vector3.right;
        }
        r = r.normalized;
        // f and r are perpendicular unit vectors, so u already has length 1.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Expects unit vectors at right angles with r x u = f; a mirrored set is not a rotation.
    /// </summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Columns of the rotation matrix are r, u, f.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // The trace is 4w² - 1, so a positive one means w is above 0.5 in size. Otherwise the
        // largest diagonal entry picks the largest of x, y and z. In each branch s is four times
        // the chosen component, which keeps the divisor away from zero: a half turn about x has
        // trace -1, takes the m00 branch with s = 4 and gives x = 1.
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // For opposite directions the cross product and 1 + d both vanish, so the general formula
        // has no axis. Any perpendicular axis gives a valid half turn; up takes over when a lies
        // along right.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // (sin θ, 1 + cos θ) is proportional to (sin θ/2, cos θ/2), so normalising yields the half
        // angle without trigonometry. Forward to right gives (0, 1, 0, 1), a 90 degree turn about
        // up. A zero input ends as identity.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>
    /// Dividing the conjugate by the squared length gives a true inverse even when q is not unit
    /// length.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-20f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-20f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min keeps rounding from pushing Acos out of
        // its domain. Angles below about 0.16 degrees count as 0.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// With t outside 0 to 1 this extrapolates, which RotateTowards relies on for negative steps.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => N.Quaternion.Slerp(a, b, t);
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => N.Quaternion.Lerp(a, b, Mathf.Clamp01(t));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero below. With 90 degrees to go and a limit of 30, t is 1/3; a
        // negative limit turns away from the target.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // s is the sine of half the angle. Near zero the axis is undefined, so right stands in
        // rather than a division by almost nothing.
        axis = s < 1e-4f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => (N.Quaternion)a * (N.Quaternion)b;

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2(u x (u x v)), u = (x, y, z)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>
    /// Approximate, and meant for unit quaternions. The sign counts, so q and -q compare unequal
    /// here although Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator N.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator Quaternion(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Exact, component by component, to agree with GetHashCode; two values equal by == may still
    /// be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
