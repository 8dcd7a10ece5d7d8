using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Bench;

/// <summary>Rectangles for the user-interface suites' screens.</summary>
public static class UiRects
{
    /// <summary>A new child rectangle of <paramref name="parent"/>, anchored and pivoted at its top left.</summary>
    public static UIRect TopLeft(UIRect parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = UIRect.Of(obj);
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.AnchoredSize = size;
        return r;
    }
}
