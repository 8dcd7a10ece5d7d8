using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, a component beside its <see cref="Transform"/>.
/// Anchors are fractions of the parent's rectangle ((0, 0) bottom left, (0, 1) top left); the pivot is a
/// fraction of this rectangle; the anchored position places the pivot relative to the anchor point.
/// The size is <see cref="AnchoredSize"/> plus the anchors' spread times the parent's size.
/// The rectangle drives the transform's local x and y; rotation, scale and z stay the transform's own.
/// User-interface world space is screen pixels with the origin at the bottom left and y up (see <see cref="Canvas"/>).
/// </summary>
public sealed class UIRect : Component
{
    Vector2 anchorMin_ = new(0.5f), anchorMax_ = new(0.5f), pivot_ = new(0.5f);
    Vector2 anchoredPosition_, sizeDelta_ = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin_; set { anchorMin_ = value; ApplyDown(); } }
    public Vector2 AnchorMax { get => anchorMax_; set { anchorMax_ = value; ApplyDown(); } }
    public Vector2 Pivot { get => pivot_; set { pivot_ = value; ApplyDown(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition_; set { anchoredPosition_ = value; ApplyLocalPosition(); } }
    public Vector2 AnchoredSize { get => sizeDelta_; set { sizeDelta_ = value; ApplyDown(); } }

    /// <summary>Width and height of the rectangle; setting keeps the anchors and changes <see cref="AnchoredSize"/>.</summary>
    public Vector2 Size
    {
        get => sizeDelta_ + (anchorMax_ - anchorMin_) * ParentSize();
        set => AnchoredSize = value - (anchorMax_ - anchorMin_) * ParentSize();
    }

    /// <summary>The rectangle in this object's local space: the pivot is at (0, 0).</summary>
    public RectArea LocalRect
    {
        get
        {
            var size = Size;
            return new RectArea(-pivot_ * size, size);
        }
    }

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public UIRect? Parent => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin_ = min;
        anchorMax_ = max;
        ApplyDown();
    }

    /// <summary>
    /// The four world-space corners in this engine's order: bottom-left, top-left, top-right, bottom-right
    /// (clockwise from the bottom left of the local rectangle; under rotation they keep their local meaning).
    /// </summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        SyncUp();
        var r = LocalRect;
        var m = Transform.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.Min.X, r.Min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.Min.X, r.Max.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.Max.X, r.Max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.Max.X, r.Min.Y, 0), m);
    }

    /// <summary>A screen point (pixels, origin top left, as <see cref="Input"/> gives it) in this rectangle's local space.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        SyncUp();
        local = default;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inverse)) return false;
        var p = Vector3.Transform(Canvas.ScreenToWorld(screen), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point (origin top left) lies on this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && LocalRect.Contains(local);

    Vector2 ParentSize() => Parent?.Size ?? Vector2.Zero;

    /// <summary>Places the transform from the rectangle's values and the parent's present rectangle.</summary>
    internal void ApplyLocalPosition()
    {
        if (IsDestroyed) return;
        var parent = Parent;
        Vector2 p = anchoredPosition_;
        if (parent != null)
        {
            var pr = parent.LocalRect;
            p += pr.Min + Vector2.Lerp(anchorMin_, anchorMax_, pivot_) * pr.Size;
        }
        var lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Re-places this rectangle and every rectangle below it (after a change of size, pivot or anchors).</summary>
    internal void ApplyDown()
    {
        ApplyLocalPosition();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponent<UIRect>()?.ApplyDown();
    }

    /// <summary>Re-places the chain from the top rectangle down to this one, so a reparented object reads true.</summary>
    internal void SyncUp()
    {
        Parent?.SyncUp();
        ApplyLocalPosition();
    }

    protected internal override void OnCreated() => ApplyLocalPosition();

    /// <summary>Adds a rectangle to <paramref name="obj"/> or returns the one it has.</summary>
    public static UIRect Of(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();
}
