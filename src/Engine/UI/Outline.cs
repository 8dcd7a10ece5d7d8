using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>Four copies of the graphic behind it, offset to the four diagonals by the effect distance: an outline.</summary>
public sealed class Outline : Shadow
{
    public override int CopyCount => 4;

    public override Vector2 CopyOffset(int index)
    {
        var d = EffectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
