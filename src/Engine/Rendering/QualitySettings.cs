namespace Tollmire.Engine.Rendering;

/// <summary>
/// The drawing quality the window honours: a level (0 "Low", 1 "Medium", 2 "High"), and the two
/// settings a level sets, which may also be set on their own: multisample anti-aliasing (0, 2, 4 or 8
/// samples; the window reads it when it opens) and shadows (soft shadows under shapes, drawn while on).
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<string> Names = ["Low", "Medium", "High"];

    static int level_ = 1;
    static int antiAliasing_ = 2;

    public static int Level => level_;
    public static string LevelName => Names[level_];

    public static int AntiAliasing
    {
        get => antiAliasing_;
        set => antiAliasing_ = value switch { <= 1 => 0, <= 2 => 2, <= 4 => 4, _ => 8 };
    }

    public static bool Shadows { get; set; }

    /// <summary>Raised after the level changes.</summary>
    public static event Action<int>? LevelChanged;

    /// <summary>Sets the level (clamped to the names) and its anti-aliasing and shadows.</summary>
    public static void SetLevel(int level)
    {
        level_ = Math.Clamp(level, 0, Names.Count - 1);
        (AntiAliasing, Shadows) = level_ switch { 0 => (0, false), 1 => (2, false), _ => (4, true) };
        LevelChanged?.Invoke(level_);
    }

    /// <summary>The level of a name (any case); -1 when there is none.</summary>
    public static int LevelOf(string? name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
