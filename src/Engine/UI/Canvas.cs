using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>
/// A surface of user-interface objects drawn over the 3D view, in screen space. A top-level canvas
/// covers the screen: its world space is screen pixels with the origin at the bottom left and y up, and
/// its own rectangle is the screen divided by <see cref="ScaleFactor"/>, so children lay out in reference
/// units. Canvases draw in ascending <see cref="SortOrder"/>; a canvas inside another draws as part of it
/// unless it sets <see cref="OverrideSorting"/>, which makes it sort by its own order.
/// </summary>
public sealed class Canvas : UIComponent
{
    public int SortOrder { get; set; }

    /// <summary>For a canvas inside another: sort by its own <see cref="SortOrder"/> instead of drawing with its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Scale the canvas so that <see cref="ReferenceResolution"/> fits the screen; off: one unit is one pixel.</summary>
    public bool ScaleWithScreen { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the screen width, 1 the height, values between blend the two (in log space).</summary>
    public float FollowHeight { get; set; }

    /// <summary>
    /// Scale so that the whole reference resolution fits on the screen: the scale follows whichever of
    /// width and height is tighter, and the canvas grows along the other, so a layout anchored to its
    /// edges and corners never loses a part off the screen at any shape. <see cref="FollowHeight"/> is then unused.
    /// </summary>
    public bool FitInside { get; set; }

    /// <summary>Screen pixels per canvas unit of a top-level canvas; a nested one reports its top canvas's.</summary>
    public float ScaleFactor => IsTopLevel ? ComputeScale(World.ScreenSize) : RootCanvas.ScaleFactor;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsTopLevel => FindParentCanvas(Transform) == null;

    /// <summary>The top-level canvas above this one (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(Transform); p != null; p = FindParentCanvas(p.Transform)) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws by: its own when it overrides sorting or is top-level, else its parent's.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && FindParentCanvas(c.Transform) is { } p) c = p;
            return c.SortOrder;
        }
    }

    float ComputeScale(Vector2 screen)
    {
        if (!ScaleWithScreen || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (FitInside) return Math.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        float w = MathF.Log2(screen.X / ReferenceResolution.X), h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(FollowHeight, 0f, 1f));
    }

    /// <summary>Fits a top-level canvas to the present screen; called before drawing and hit testing.</summary>
    public void FitToScreen()
    {
        if (!IsTopLevel) return;
        var screen = World.ScreenSize;
        float scale = ComputeScale(screen);
        var rect = UIRect.Of(SceneObject);
        var t = Transform;
        if (t.LocalScale != new Vector3(scale, scale, 1)) t.LocalScale = new Vector3(scale, scale, 1);
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        if (rect.AnchoredPosition != screen * 0.5f) rect.AnchoredPosition = screen * 0.5f;
        var size = screen / scale;
        if (rect.AnchoredSize != size || rect.AnchorMin != rect.AnchorMax) { rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f)); rect.AnchoredSize = size; }
    }

    /// <summary>A screen point (pixels, origin top left) in user-interface world space (origin bottom left, y up).</summary>
    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, Camera.ScreenSize.Y - screen.Y, 0);

    /// <summary>A user-interface world point as a screen point (origin top left).</summary>
    public static Vector2 WorldToScreen(Vector3 world) => new(world.X, Camera.ScreenSize.Y - world.Y);

    /// <summary>The nearest enabled canvas on <paramref name="t"/>'s ancestors, not <paramref name="t"/> itself.</summary>
    public static Canvas? FindParentCanvas(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { IsLive: true } c) return c;
        return null;
    }

    /// <summary>The nearest enabled canvas on <paramref name="t"/> or above it.</summary>
    public static Canvas? FindCanvas(Transform t) =>
        t.SceneObject.GetComponent<Canvas>() is { IsLive: true } own ? own : FindParentCanvas(t);

    protected internal override void OnCreated() => UIRect.Of(SceneObject);

    protected internal override void OnEnabled()
    {
        UIWorld.Add(UIWorld.Of(World).canvases_, this);
        FitToScreen();
    }

    protected internal override void OnDisabled() => UIWorld.Of(World).canvases_.Remove(this);
}
