using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

/// <summary>
/// What a contact point keeps that the library does not let us see or set: its tangent axes and the friction
/// impulses along them (no setter), and where it sits on each body in that body's own frame (the world offsets it
/// shows are from before the step moved the bodies). They are reached in place, at offsets looked up by name and
/// checked once against the library's own getters; if a later version lays the point out otherwise, nothing is
/// written and the points are taken from the world offsets.
/// </summary>
internal static class ContactFields
{
    private static readonly int X, Y, Z, Accumulated, Local1, Local2;
    public static readonly bool Usable;

    static ContactFields()
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type t = typeof(ContactData.Contact);
        if (t.GetField("NormalTangentX", Fields)?.FieldType != typeof(System.Runtime.Intrinsics.Vector128<float>)
            || t.GetField("Accumulated", Fields)?.FieldType != typeof(System.Runtime.Intrinsics.Vector128<float>)
            || t.GetField("Position1", Fields)?.FieldType != typeof(JVector) || t.GetField("Position2", Fields)?.FieldType != typeof(JVector))
            return;
        X = (int)Marshal.OffsetOf<ContactData.Contact>("NormalTangentX");
        Y = (int)Marshal.OffsetOf<ContactData.Contact>("NormalTangentY");
        Z = (int)Marshal.OffsetOf<ContactData.Contact>("NormalTangentZ");
        Accumulated = (int)Marshal.OffsetOf<ContactData.Contact>("Accumulated");
        Local1 = (int)Marshal.OffsetOf<ContactData.Contact>("Position1");
        Local2 = (int)Marshal.OffsetOf<ContactData.Contact>("Position2");
        var probe = new ContactData.Contact();
        JVector a = JVector.Normalize(new JVector(0.3f, -0.4f, 0.5f)), b = JVector.Normalize(new JVector(-0.7f, 0.1f, 0.2f));
        Usable = true;
        Write(ref probe, a, b, 0.25f, -0.5f);
        Usable = probe.Tangent1 == a && probe.Tangent2 == b && probe.TangentImpulse1 == 0.25f && probe.TangentImpulse2 == -0.5f
            && probe.Normal == JVector.Zero && probe.Impulse == 0;
    }

    /// <summary>Turns a point's tangent axes and sets the friction impulses it carries along them.</summary>
    public static void Write(ref ContactData.Contact c, in JVector t1, in JVector t2, float impulse1, float impulse2)
    {
        if (!Usable) return;
        ref byte at = ref Unsafe.As<ContactData.Contact, byte>(ref c);
        // Each row holds one component of the normal, the first and the second tangent.
        Set(ref at, X, t1.X, t2.X);
        Set(ref at, Y, t1.Y, t2.Y);
        Set(ref at, Z, t1.Z, t2.Z);
        Set(ref at, Accumulated, impulse1, impulse2);
    }

    /// <summary>Scales the impulses (normal and friction) a point carries into the next step.</summary>
    public static void ScaleImpulses(ref ContactData.Contact c, float factor)
    {
        if (!Usable) return;
        ref byte at = ref Unsafe.As<ContactData.Contact, byte>(ref c);
        for (int i = 0; i < 3; i++) Unsafe.As<byte, float>(ref Unsafe.Add(ref at, Accumulated + i * sizeof(float))) *= factor;
    }

    /// <summary>Where the point is on each body now, turned with the bodies as they are.</summary>
    public static void Points(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, out JVector p1, out JVector p2)
    {
        if (!Usable)
        {
            p1 = b1.Position + c.RelativePosition1;
            p2 = b2.Position + c.RelativePosition2;
            return;
        }
        ref byte at = ref Unsafe.As<ContactData.Contact, byte>(ref c);
        p1 = b1.Position + JVector.Transform(Unsafe.As<byte, JVector>(ref Unsafe.Add(ref at, Local1)), b1.Orientation);
        p2 = b2.Position + JVector.Transform(Unsafe.As<byte, JVector>(ref Unsafe.Add(ref at, Local2)), b2.Orientation);
    }

    private static void Set(ref byte at, int row, float second, float third)
    {
        Unsafe.As<byte, float>(ref Unsafe.Add(ref at, row + sizeof(float))) = second;
        Unsafe.As<byte, float>(ref Unsafe.Add(ref at, row + 2 * sizeof(float))) = third;
    }
}
