using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal sealed partial class SimWorld
{
    /// <summary>Capsule and cylinder shapes in the world; without any, nothing rolls on its side.</summary>
    private int _roundSides;

    private static bool IsRound(RigidBodyShape s) =>
        (s is TransformedShape t ? t.OriginalShape : s) is CapsuleShape or CylinderShape;

    /// <summary>
    /// Rolling resistance of a capsule or a cylinder on its side, as a share of the push it rests on (about that of a
    /// wooden barrel on hard ground): a barrel rolled at 2 m/s comes to rest after about 7 m.
    /// </summary>
    internal const float RollingResistance = 0.03f;

    /// <summary>
    /// A capsule or a cylinder rolling on its side loses nothing at its contact, so only its angular drag slowed it:
    /// barrels knocked onto flat ground rolled on at metres a second for as long as anyone watched, and a slow roll
    /// never fell under the sleep speed. After the solver each such body that the ground pushed on in this substep
    /// loses the rolling resistance's share of its turn about its own axis, no more than it has: friction at the
    /// ground slows its travel with it in the next substep, and a body at rest stays at rest.
    /// </summary>
    private void ResistRolling()
    {
        if (_roundSides == 0) return;
        Span<ContactData> active = J.RawData.ActiveContacts;
        // The library keeps its contacts in an order that differs from process to process, and a body touching two
        // things is slowed from the spin the first contact left it: walk them in shape order so that every process
        // takes the same turn out of the same body.
        int count = 0;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // The item holds the contact's index and, in its lowest bit, which side is the round one.
            int item;
            if (cd.Body1.Data.MotionType == MotionType.Dynamic && _shapes.TryGetValue(cd.Key.Key1, out RigidBodyShape? s1) && IsRound(s1)) item = i << 1;
            else if (cd.Body2.Data.MotionType == MotionType.Dynamic && _shapes.TryGetValue(cd.Key.Key2, out RigidBodyShape? s2) && IsRound(s2)) item = (i << 1) | 1;
            else continue;
            if (count == _rollOrder.Length)
            {
                Array.Resize(ref _rollOrder, count * 2);
                Array.Resize(ref _rollKeys, count * 2);
            }
            _rollKeys[count] = new SettleKey(cd.Key.Key1, cd.Key.Key2);
            _rollOrder[count++] = item;
        }
        if (count > 1) Array.Sort(_rollKeys, _rollOrder, 0, count);
        for (int j = 0; j < count; j++)
        {
            int item = _rollOrder[j];
            bool roundIs2 = (item & 1) != 0;
            ref ContactData cd = ref active[item >> 1];
            Resist(ref cd, _shapes[roundIs2 ? cd.Key.Key2 : cd.Key.Key1], roundIs2);
        }
    }

    private SettleKey[] _rollKeys = new SettleKey[16];
    private int[] _rollOrder = new int[16];

    private static void Resist(ref ContactData cd, RigidBodyShape shape, bool roundIs2)
    {
        ref RigidBodyData round = ref roundIs2 ? ref cd.Body2.Data : ref cd.Body1.Data;
        ref RigidBodyData other = ref roundIs2 ? ref cd.Body1.Data : ref cd.Body2.Data;
        if (!Axis(shape, ref round, out JVector axis, out float radius)) return;
        float pushed = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            // Only a body lying on its curved side rolls about its axis.
            if (MathF.Abs(JVector.Dot(c.Normal, axis)) > 0.2f || !(c.Impulse > 0)) continue;
            pushed += c.Impulse;
        }
        if (!(pushed > 0)) return;
        JVector relative = round.AngularVelocity - (other.MotionType == MotionType.Dynamic ? other.AngularVelocity : JVector.Zero);
        float rolling = JVector.Dot(relative, axis);
        // The turn the resistance takes out of the roll in this substep, as an angular impulse about the axis.
        JVector turn = JVector.Transform(axis, round.InverseInertiaWorld);
        float perImpulse = JVector.Dot(turn, axis);
        if (!(perImpulse > 0)) return;
        float most = RollingResistance * radius * pushed * perImpulse;
        float taken = Math.Clamp(rolling, -most, most);
        round.AngularVelocity -= turn * (taken / perImpulse);
    }

    /// <summary>A capsule's or a cylinder's axis in the world, and its radius.</summary>
    private static bool Axis(RigidBodyShape shape, ref RigidBodyData body, out JVector axis, out float radius)
    {
        axis = JVector.UnitY;
        Shape inner = shape;
        if (shape is TransformedShape t)
        {
            inner = t.OriginalShape;
            axis = JVector.Transform(axis, t.Transformation);
        }
        axis = JVector.Transform(axis, body.Orientation);
        radius = inner switch { CapsuleShape cap => cap.Radius, CylinderShape cyl => cyl.Radius, _ => 0 };
        return radius > 0;
    }
}
