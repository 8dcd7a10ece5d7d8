using Tollmire.Engine;

namespace Tollmire.Host.Battle;

/// <summary>
/// Names for the parts of a template (child objects, components, assets), so scripts reach them by name,
/// and a small per-object store for any script value.
/// </summary>
public sealed class ReferGameObjects : Component
{
    public List<string> names = [];
    public object?[]? monos;
    public bool isDestroyed;
    Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>The object named <paramref name="n"/> (the first entry of that name); none when unknown or past the references.</summary>
    public object? Get(string n)
    {
        int index = names.IndexOf(n);
        return index >= 0 && monos != null && index < monos.Length ? monos[index] : null;
    }

    public bool HasKey(string key) => names.Contains(key);

    public int Length => monos?.Length ?? 0;

    public void SaveCache(string k, object? v)
    {
        ArgumentNullException.ThrowIfNull(k);
        cache[k] = v;
    }

    public object? GetCache(string k) => k != null && cache.TryGetValue(k, out var v) ? v : null;

    protected override void OnCloned(CloneContext context)
    {
        names = [.. names];
        if (monos != null)
        {
            var copy = new object?[monos.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = context.Map(monos[i]);
            monos = copy;
        }
        cache = new(StringComparer.Ordinal);
    }
}
