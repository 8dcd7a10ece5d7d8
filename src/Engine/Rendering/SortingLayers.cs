namespace Tollmire.Engine.Rendering;

/// <summary>
/// Named sorting layers. A renderer's <see cref="Renderer.SortingLayer"/> is the layer's rank: lower ranks
/// draw first. "Default" is rank 0; other names get the next rank the first time they are used.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    static readonly object gate_ = new();
    static readonly List<string> names_ = [DefaultName];

    /// <summary>The rank of <paramref name="name"/>, defining the layer when it is new; empty or null is Default.</summary>
    public static int Define(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (gate_)
        {
            int i = names_.IndexOf(name);
            if (i >= 0) return i;
            names_.Add(name);
            return names_.Count - 1;
        }
    }

    /// <summary>The name of a rank; Default for ranks that were never defined.</summary>
    public static string NameOf(int rank)
    {
        lock (gate_) return rank >= 0 && rank < names_.Count ? names_[rank] : DefaultName;
    }
}
