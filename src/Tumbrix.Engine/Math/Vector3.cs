/*
 * Provides the three-component vector used for points and directions, with its products,
 * projections, angles in degrees, and interpolation. Static methods and operators return new
 * values, while the instance methods Normalize, Set and Scale change the vector in place.
 * Directions too short to normalise become zero, and several methods test for that to pick a
 * fallback. Implicit conversions link it to System.Numerics and to Vector2, dropping z on the way
 * to Vector2 and setting it to 0 on the way back.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using N = System.Numerics;

namespace Tumbrix.Engine;

/// <summary>A point or direction in the left-handed world: x right, y up, z forward.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

#pragma warning disable IDE1006 // the component API's names, as game code uses them
    /// <summary>
    /// The shortest length that still counts as a direction: Normalize returns zero at or below it,
    /// and Slerp falls back to a straight blend below it.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>Vectors closer than this (squared distance) compare equal with ==.</summary>
    public const float kEpsilonNormalSqrt = 9.99999944e-11f;
#pragma warning restore IDE1006

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 zero => default;
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 down => new(0, -1, 0);
    public static Vector3 left => new(-1, 0, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 forward => new(0, 0, 1);
    public static Vector3 back => new(0, 0, -1);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > kEpsilon ? v / m : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The order of arguments matters: right x up is forward, and swapping them negates the result.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 s) { x *= s.x; y *= s.y; z *= s.z; }
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Abs(Vector3 a) => new(MathF.Abs(a.x), MathF.Abs(a.y), MathF.Abs(a.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // The sq == 0 test keeps the division below from yielding NaN, and stopping at the target
        // prevents overshoot. A negative step skips the distance test and moves away from the
        // target.
        if (sq == 0 || (maxDistanceDelta >= 0 && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be unit length: (3, 4, 0) onto
        // (2, 0, 0) is 6 / 4 times (2, 0, 0), or (3, 0, 0).
        return sq < Mathf.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = Dot(planeNormal, planeNormal);
        // Removes the part of v along the normal, which may have any length. A zero normal defines
        // no plane, so v comes back unchanged.
        return sq < Mathf.Epsilon ? v : v - planeNormal * (Dot(v, planeNormal) / sq);
    }

    /// <summary>
    /// Unlike the projections, this doesn't divide by the normal's length, so inNormal must be a
    /// unit vector. (1, -1, 0) off up gives (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Unsigned angle in degrees between two directions (0 when either is zero).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Keeps rounding from taking the cosine outside -1 to 1, where Acos gives NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        Vector3 c = Cross(from, to);
        // Only the sign of the axis against the cross product is used, so the axis may have any
        // length. Right to up about forward is +90, and about back it is -90. When the sign is 0,
        // as for parallel vectors, the angle stays positive.
        float s = MathF.Sign(axis.x * c.x + axis.y * c.y + axis.z * c.z);
        return a * (s == 0 ? 1 : s);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // Reached only when v is longer than maxLength, so for a limit of zero or more sq is above
        // 0 and the division is sound.
        if (sq > maxLength * maxLength) return v / MathF.Sqrt(sq) * maxLength;
        return v;
    }

    /// <summary>
    /// Turns the direction at an even rate while blending the length separately. Halfway from (1,
    /// 0, 0) to (0, 3, 0) the angle is 45 degrees and the length 2, giving about (1.41, 1.41, 0).
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float ma = a.magnitude, mb = b.magnitude;
        // A vector this short has no reliable direction to turn from or to, so blend in a straight
        // line.
        if (ma < kEpsilon || mb < kEpsilon) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The unit vector at right angles to na, in the plane of both directions; na and rel then
        // serve as axes for the arc.
        Vector3 rel = Normalize(nb - na * dot);
        // Parallel or opposite directions leave no such vector and so define no plane to turn in.
        // The straight blend is used instead, which for opposite vectors passes through zero.
        if (rel == zero) return LerpUnclamped(a, b, t);
        Vector3 dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        return dir * Mathf.LerpUnclamped(ma, mb, t);
    }

    /// <summary>
    /// Damps each axis on its own, so maxSpeed applies per axis and not to the length of the
    /// combined motion. currentVelocity carries state between calls: the caller must keep it and
    /// pass the same variable each time.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vx = currentVelocity.x, vy = currentVelocity.y, vz = currentVelocity.z;
        Vector3 r = new(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Uses the current frame's Time.deltaTime and no speed limit, so it suits one call per frame
    /// for a given velocity variable.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: equal when the squared distance is below <see cref="kEpsilonNormalSqrt"/>.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < kEpsilonNormalSqrt;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator N.Vector3(Vector3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3(N.Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    /// <summary>
    /// Exact, unlike ==, to agree with GetHashCode. float.Equals also treats NaN as equal to NaN,
    /// whereas == is false when a component is NaN.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2})");
    /// <summary>
    /// False if any component is NaN or infinite, so it can screen a result before it spreads
    /// through further arithmetic.
    /// </summary>
    public readonly bool IsFinite() => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
}
