namespace Tollmire.Engine.Animation;

/// <summary>
/// What a clip's curve moves: one component of the local position, the local Euler angles (degrees)
/// or the local scale, one channel of the renderer's colour (its tint), or one channel of the colour of
/// the renderer's own material (made from its shared one when the clip is bound, so other renderers
/// sharing that material are not changed). Stored as "position.x", "euler.y", "scale.z", "color.a",
/// "material.color.r" and so on.
/// </summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    MaterialColorR, MaterialColorG, MaterialColorB, MaterialColorA,
}

public static class AnimatedProperties
{
    public const int Count = 17;

    static readonly string[] names_ =
    [
        "position.x", "position.y", "position.z",
        "euler.x", "euler.y", "euler.z",
        "scale.x", "scale.y", "scale.z",
        "color.r", "color.g", "color.b", "color.a",
        "material.color.r", "material.color.g", "material.color.b", "material.color.a",
    ];

    public static string NameOf(AnimatedProperty p) => names_[(int)p];

    public static bool TryParse(string? name, out AnimatedProperty property)
    {
        int i = Array.IndexOf(names_, name);
        property = (AnimatedProperty)Math.Max(i, 0);
        return i >= 0;
    }
}
