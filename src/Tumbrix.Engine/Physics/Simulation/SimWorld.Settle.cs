using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbrix.Engine.Simulation;

internal sealed partial class SimWorld
{
    /// <summary>How deep a resting contact is left: just enough that the next step still finds the shapes overlapping.</summary>
    public const float RestingDepth = 0.001f;

    /// <summary>
    /// The library only pushes shapes apart once they overlap by more than a centimetre, and then by a velocity,
    /// which throws them back out; so a ball rests up to a centimetre deep and a stack of ten sinks by ten. After
    /// the last substep every touching pair is moved apart along its normal down to <see cref="RestingDepth"/>,
    /// by position only, shared by inverse mass. Pairs are taken one after another with the positions the pairs
    /// before left, so a ball on two mesh triangles is not lifted twice.
    /// </summary>
    private void Settle()
    {
        const float Rate = 0.8f, MostPerStep = 0.02f;
        Span<ContactData> active = J.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if (cd.UsageMask == 0) continue;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) continue;
            float depth = 0;
            int count = 0;
            JVector normal = JVector.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector n = c.Normal;
                float d = JVector.Dot(b1.Position + c.RelativePosition1 - (b2.Position + c.RelativePosition2), n);
                if (d <= 0) continue;
                depth += d;
                normal = n;
                count++;
            }
            if (count == 0) continue;
            depth /= count;
            if (depth <= RestingDepth) continue;
            // Each body's share along the normal, with its locked axes taking none.
            JVector m1 = JVector.Multiply(normal, b1.InverseMassVector), m2 = JVector.Multiply(normal, b2.InverseMassVector);
            float total = JVector.Dot(m1, normal) + JVector.Dot(m2, normal);
            if (!(total > 1e-12f)) continue;
            float push = MathF.Min((depth - RestingDepth) * Rate, MostPerStep) / total;
            b1.Position -= m1 * push;
            b2.Position += m2 * push;
        }
    }
}
