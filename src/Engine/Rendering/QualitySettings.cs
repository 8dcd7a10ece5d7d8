namespace Tollmire.Engine.Rendering;

/// <summary>
/// The drawing quality the window honours: a level (0 "Low", 1 "Medium", 2 "High"), and the two
/// settings a level sets, which may also be set on their own: multisample anti-aliasing (0, 2, 4 or 8
/// samples; the window reads it when it opens) and shadows (soft shadows under shapes, drawn while on).
/// They hold for the current world.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<string> Names = ["Low", "Medium", "High"];

    /// <summary>One world's quality.</summary>
    internal sealed class State
    {
        public int Level = 1;
        public int AntiAliasing = 2;
        public bool Shadows;
        public Action<int>? LevelChanged;
    }

    static State Current => World.Current.Quality;

    public static int Level => Current.Level;
    public static string LevelName => Names[Current.Level];

    public static int AntiAliasing
    {
        get => Current.AntiAliasing;
        set => Current.AntiAliasing = value switch { <= 1 => 0, <= 2 => 2, <= 4 => 4, _ => 8 };
    }

    public static bool Shadows
    {
        get => Current.Shadows;
        set => Current.Shadows = value;
    }

    /// <summary>Raised after the level changes.</summary>
    public static event Action<int>? LevelChanged
    {
        add => Current.LevelChanged += value;
        remove => Current.LevelChanged -= value;
    }

    /// <summary>Sets the level (clamped to the names) and its anti-aliasing and shadows.</summary>
    public static void SetLevel(int level)
    {
        var state = Current;
        state.Level = Math.Clamp(level, 0, Names.Count - 1);
        (AntiAliasing, Shadows) = state.Level switch { 0 => (0, false), 1 => (2, false), _ => (4, true) };
        state.LevelChanged?.Invoke(state.Level);
    }

    /// <summary>The level of a name (any case); -1 when there is none.</summary>
    public static int LevelOf(string? name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
