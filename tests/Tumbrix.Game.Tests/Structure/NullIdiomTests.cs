using System.Reflection;
using System.Reflection.Emit;

namespace Tumbrix.Game.Tests.Structure;

public class NullIdiomTests
{
    /// <summary>
    /// An engine object held in a field lives across frames and may have been destroyed: only the
    /// engine's own equality (== null, != null, if (obj)) sees that. A field of an engine-object type
    /// read straight into a null branch (`?.`, `??`, `is null`, `is not null`) skips the check.
    /// </summary>
    [Fact]
    public void Engine_objects_in_fields_are_tested_with_the_engine_equality()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (MethodBase m in IlScan.Bodies(typeof(CoreGame).Assembly))
        {
            List<(OpCode Op, MemberInfo? Member)> body = IlScan.Instructions(m).ToList();
            for (int i = 0; i + 1 < body.Count; i++)
            {
                if (body[i].Op != OpCodes.Ldfld && body[i].Op != OpCodes.Ldsfld) continue;
                if (body[i].Member is not FieldInfo f || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                if (!typeof(Object).IsAssignableFrom(f.FieldType)) continue;
                int next = body[i + 1].Op == OpCodes.Dup && i + 2 < body.Count ? i + 2 : i + 1;
                // `is null` / `is not null` compile to a plain comparison with null when the result is kept.
                bool compared = body[next].Op == OpCodes.Ldnull && next + 1 < body.Count && (body[next + 1].Op == OpCodes.Ceq || body[next + 1].Op == OpCodes.Cgt_Un);
                if (IsNullBranch(body[next].Op) || compared) found.Add($"{Owner(m)}: {f.DeclaringType!.Name}.{f.Name}");
            }
        }
        Assert.True(found.Count == 0, $"{found.Count} places test an engine object in a field with ?., ?? or is (not) null; use == null / != null:\n" + string.Join("\n", found));
    }

    private static bool IsNullBranch(OpCode op) =>
        op == OpCodes.Brtrue || op == OpCodes.Brtrue_S || op == OpCodes.Brfalse || op == OpCodes.Brfalse_S;

    // Lambdas and iterators are named after the method that holds them.
    private static string Owner(MethodBase m)
    {
        Type t = m.DeclaringType!;
        while (t.DeclaringType is { } outer && t.Name.Contains('<', StringComparison.Ordinal)) t = outer;
        return $"{t.FullName}.{m.Name}";
    }
}
