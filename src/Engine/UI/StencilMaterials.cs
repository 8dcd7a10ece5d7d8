namespace Tollmire.Engine.UI;

/// <summary>
/// The current world's shared cache of stencil copies of materials. Graphics with the same base and stencil state share
/// one copy; each <see cref="Add"/> takes a reference and each <see cref="Remove"/> gives one back.
/// </summary>
public static class StencilMaterials
{
    internal readonly record struct Key(UIMaterial Base, int Ref, StencilOp Op, CompareFunction Compare, ColorWriteMask Colour, int Read, int Write);

    internal sealed class Entry(UIMaterial material) { public readonly UIMaterial Material = material; public int Count; }

    /// <summary>One world's copies (<see cref="World.StencilCopies"/>), shared by the graphics of that world.</summary>
    internal sealed class Cache
    {
        internal readonly Dictionary<Key, Entry> entries_ = [];
        internal readonly Dictionary<UIMaterial, Key> keys_ = new(ReferenceEqualityComparer.Instance);
    }

    static Dictionary<Key, Entry> entries_ => World.Current.StencilCopies.entries_;
    static Dictionary<UIMaterial, Key> keys_ => World.Current.StencilCopies.keys_;

    /// <summary>A copy of <paramref name="baseMaterial"/> with the given stencil state, shared with other users.</summary>
    public static UIMaterial Add(UIMaterial baseMaterial, int stencilRef, StencilOp op, CompareFunction compare,
        ColorWriteMask colourMask, int readMask = 255, int writeMask = 255)
    {
        var plain = baseMaterial.Plain;
        var key = new Key(plain, stencilRef, op, compare, colourMask, readMask, writeMask);
        if (!entries_.TryGetValue(key, out var entry))
        {
            var copy = new UIMaterial($"Stencil Id:{stencilRef}, Op:{op}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colourMask} ({plain.Name})")
            {
                Texture = plain.Texture,
                ClipsToGlobalRect = plain.ClipsToGlobalRect,
                PulsePeriod = plain.PulsePeriod,
                StencilRef = stencilRef,
                StencilOp = op,
                StencilCompare = compare,
                ColorWriteMask = colourMask,
                StencilReadMask = readMask,
                StencilWriteMask = writeMask,
                Base = plain,
            };
            entry = new Entry(copy);
            entries_.Add(key, entry);
            keys_.Add(copy, key);
        }
        entry.Count++;
        return entry.Material;
    }

    /// <summary>Gives back one reference; the copy is dropped when nobody uses it. Null and unknown materials are ignored.</summary>
    public static void Remove(UIMaterial? material)
    {
        if (material == null || !keys_.TryGetValue(material, out var key)) return;
        var entry = entries_[key];
        if (--entry.Count > 0) return;
        entries_.Remove(key);
        keys_.Remove(material);
    }

    /// <summary>Number of distinct stencil copies alive.</summary>
    public static int Count => entries_.Count;
}
