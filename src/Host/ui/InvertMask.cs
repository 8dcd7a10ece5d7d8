using System.Numerics;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>A mask whose rectangle lets pointer hits through to what lies below, instead of catching them.</summary>
public sealed class InvertMask : Mask
{
    public override bool IsHitAllowed(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsLive) return true;
        return !UIRect.Of(SceneObject).ContainsScreenPoint(screenPoint);
    }
}
