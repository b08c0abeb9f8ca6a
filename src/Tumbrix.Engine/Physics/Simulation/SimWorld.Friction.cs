using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal sealed partial class SimWorld
{
    /// <summary>
    /// The library limits friction on each of a contact's two tangent axes by itself (friction times the normal
    /// impulse, on each axis), and the axes are only lined up with the slip when the point is made. Once the two
    /// differ, friction along the slip can reach up to 1.41 times what the material allows: a box on a 30 degree
    /// ramp with friction 0.55 (tan 30 is 0.577) slid for a moment and then stuck for good. Before the solver,
    /// each point whose friction is near its limit gets its first axis turned onto the way the surfaces slip (or
    /// onto the friction it already holds, when they do not), with the friction impulse it carries into the step
    /// kept as it is; so the limit on that axis is the material's, as a cone would have it.
    /// </summary>
    private void AlignFriction()
    {
        if (!ContactFields.Usable) return;
        // Only where the limit matters: well inside it, both ways of limiting give the same friction.
        const float NearLimit = 0.9f, SlowestSlip = 1e-3f;
        Span<ContactData> active = J.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0 || !(cd.Friction > 0)) continue;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            bool dyn1 = b1.MotionType == MotionType.Dynamic, dyn2 = b2.MotionType == MotionType.Dynamic;
            if (!dyn1 && !dyn2) continue;
            // The velocities the solver will start from: this step's gravity and pushes are added first.
            JVector v1 = dyn1 ? b1.Velocity + b1.DeltaVelocity : b1.Velocity, w1 = dyn1 ? b1.AngularVelocity + b1.DeltaAngularVelocity : b1.AngularVelocity;
            JVector v2 = dyn2 ? b2.Velocity + b2.DeltaVelocity : b2.Velocity, w2 = dyn2 ? b2.AngularVelocity + b2.DeltaAngularVelocity : b2.AngularVelocity;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                float normal = c.Impulse;
                if (!(normal > 0)) continue;
                JVector t1 = c.Tangent1, t2 = c.Tangent2;
                JVector held = t1 * c.TangentImpulse1 + t2 * c.TangentImpulse2;
                float limit = cd.Friction * normal;
                if (held.LengthSquared() < NearLimit * NearLimit * limit * limit) continue;
                JVector n = c.Normal;
                JVector slip = v2 + JVector.Cross(w2, c.RelativePosition2) - v1 - JVector.Cross(w1, c.RelativePosition1);
                slip -= n * JVector.Dot(slip, n);
                JVector axis = slip.LengthSquared() > SlowestSlip * SlowestSlip ? slip : held;
                float len = axis.Length();
                if (!(len > 1e-9f)) continue;
                axis *= 1f / len;
                // The library's own order: the second axis is the first crossed with the normal.
                JVector axis2 = JVector.Cross(axis, n);
                ContactFields.Write(ref c, axis, axis2, JVector.Dot(held, axis), JVector.Dot(held, axis2));
            }
        }
    }
}
