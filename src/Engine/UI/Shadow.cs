using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>One copy of the graphic behind it, offset by the effect distance: a drop shadow.</summary>
public class Shadow : MeshEffect
{
    public override int CopyCount => 1;

    public override Vector2 CopyOffset(int index) => EffectDistance;
}
