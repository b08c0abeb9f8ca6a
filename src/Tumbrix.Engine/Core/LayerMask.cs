/*
 * Packs layers 0 to 31 into the bits of an int and translates between layer numbers and names. The
 * name table is static, so a renamed layer changes lookups for the whole process, while masks
 * already built keep their bits. Implicit conversions let a mask and a plain int stand in for each
 * other.
 */
namespace Tumbrix.Engine;

/// <summary>A set of layers as bits; layer names come from <see cref="SetLayerName"/> (0 "Default", 2 "Ignore Raycast", 5 "UI").</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static void SetLayerName(int layer, string name)
    {
        if (layer is >= 0 and < 32) s_names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int NameToLayer(string name)
    {
        // The lowest layer wins when two share a name; -1 means no match.
        for (int i = 0; i < 32; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            // Unknown names are skipped. "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>
    /// Expects 0 to 31: an int shift uses only the low five bits of its count, so 32 would test
    /// layer 0.
    /// </summary>
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
