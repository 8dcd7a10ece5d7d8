namespace Tollmire.Engine.Rendering;

/// <summary>
/// How finely the window draws: a level (0 "Low", 1 "Medium", 2 "High") that sets anti-aliasing and
/// shadows together, each of which may then be set on its own. "Low" is the default and draws as the
/// window always has. The window honours shadows from the next frame on, and anti-aliasing when it opens
/// (the backend fixes a window's sample count when the window is made).
/// </summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<string> LevelNames = ["Low", "Medium", "High"];

    // Per level: multisample anti-aliasing samples and shadows.
    static readonly (int AntiAliasing, bool Shadows)[] presets_ = [(0, false), (0, true), (4, true)];

    int level_;
    int antiAliasing_;

    public int Level
    {
        get => level_;
        set
        {
            level_ = Math.Clamp(value, 0, presets_.Length - 1);
            (AntiAliasing, Shadows) = presets_[level_];
        }
    }

    /// <summary>The level's name.</summary>
    public string LevelName => LevelNames[level_];

    /// <summary>Samples per pixel: 0 (off), 2, 4 or 8; other values are taken to the nearest of those below them.</summary>
    public int AntiAliasing
    {
        get => antiAliasing_;
        set => antiAliasing_ = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    /// <summary>Shapes standing on the ground cast a soft round shadow.</summary>
    public bool Shadows { get; set; }

    /// <summary>The level whose name is <paramref name="name"/> (any case); -1 when none is.</summary>
    public static int LevelOf(string name)
    {
        for (int i = 0; i < LevelNames.Count; i++)
            if (LevelNames[i].Equals(name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
