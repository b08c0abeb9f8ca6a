namespace Tumbrix.Engine.Simulation;

/// <summary>How two surfaces' friction or bounciness make the value of their contact.</summary>
internal enum SimCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>Surface values of one collider. The library keeps one friction per contact, so the dynamic value drives sliding.</summary>
internal readonly record struct SimMaterial(float DynamicFriction, float StaticFriction, float Bounciness, SimCombine FrictionCombine, SimCombine BounceCombine)
{
    public static readonly SimMaterial Default = new(0.6f, 0.6f, 0f, SimCombine.Average, SimCombine.Average);

    /// <summary>When the two rules differ the one later in the list wins (Average &lt; Minimum &lt; Multiply &lt; Maximum).</summary>
    public static float Combine(float a, float b, SimCombine ca, SimCombine cb)
    {
        SimCombine rule = (SimCombine)Math.Max((int)ca, (int)cb);
        return rule switch
        {
            SimCombine.Minimum => MathF.Min(a, b),
            SimCombine.Multiply => a * b,
            SimCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public static float Friction(in SimMaterial a, in SimMaterial b) =>
        Combine(a.DynamicFriction, b.DynamicFriction, a.FrictionCombine, b.FrictionCombine);

    public static float Bounce(in SimMaterial a, in SimMaterial b) =>
        Math.Clamp(Combine(a.Bounciness, b.Bounciness, a.BounceCombine, b.BounceCombine), 0f, 1f);
}
