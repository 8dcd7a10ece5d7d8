namespace Tollmire.Engine.Animation;

/// <summary>
/// What a clip's curve moves: one component of the local position, the local Euler angles (degrees)
/// or the local scale, or one channel of the renderer's colour. Stored as "position.x", "euler.y",
/// "scale.z", "color.a" and so on.
/// </summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
}

public static class AnimatedProperties
{
    public const int Count = 13;

    static readonly string[] names_ =
    [
        "position.x", "position.y", "position.z",
        "euler.x", "euler.y", "euler.z",
        "scale.x", "scale.y", "scale.z",
        "color.r", "color.g", "color.b", "color.a",
    ];

    public static string NameOf(AnimatedProperty p) => names_[(int)p];

    public static bool TryParse(string? name, out AnimatedProperty property)
    {
        int i = Array.IndexOf(names_, name);
        property = (AnimatedProperty)Math.Max(i, 0);
        return i >= 0;
    }
}
