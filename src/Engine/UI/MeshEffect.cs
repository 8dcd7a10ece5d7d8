using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the effects that draw extra copies of the graphic on the same object before the graphic
/// itself: each copy is offset and drawn in <see cref="EffectColor"/>, times the graphic's opacity
/// when <see cref="UseGraphicAlpha"/> is on. The draw list asks for the copies' offsets.
/// </summary>
public abstract class MeshEffect : UIComponent
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset in canvas units, x right and y up: (1, -1) puts a shadow right and below.</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>Number of copies drawn.</summary>
    public abstract int CopyCount { get; }

    /// <summary>Offset of copy <paramref name="index"/> (0 to <see cref="CopyCount"/> − 1).</summary>
    public abstract Vector2 CopyOffset(int index);
}
