using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>A graphic under a pointer: its draw position tells which lies nearest.</summary>
public readonly record struct UIHit(Graphic Graphic, int SortOrder, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>
/// Finds the graphics of its object's canvas under a screen point, nearest (drawn last) first. A graphic
/// counts when it is a raycast target, its groups let hits through, the point lies on its rectangle, its
/// drawing is not cut away there (the clip material, see <see cref="ClipArea"/>) and every hit filter on it
/// and above it (masks) allows the point.
/// </summary>
public sealed class UIRaycaster : UIComponent
{
    readonly List<UIDrawItem> items_ = [];

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Appends the hits at <paramref name="e"/>'s position to <paramref name="results"/>, nearest first.</summary>
    public void Raycast(PointerEvent e, List<UIHit> results) => Raycast(e.Position, results);

    public void Raycast(Vector2 screenPoint, List<UIHit> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsLive) return;
        items_.Clear();
        UIDrawList.Collect(canvas, items_);
        int sortOrder = canvas.EffectiveSortOrder;
        float screenHeight = Rendering.Camera.ScreenSize.Y;
        for (int i = items_.Count - 1; i >= 0; i--)
        {
            var item = items_[i];
            if (item.IsUnmask || !item.TakesHits || !item.Graphic.Hittable) continue;
            if (!ClipArea.Keeps(item.Material, screenPoint, screenHeight)) continue;
            if (!item.Graphic.ContainsScreenPoint(screenPoint) || !FiltersAllow(item.Graphic.Transform, screenPoint)) continue;
            results.Add(new UIHit(item.Graphic, sortOrder, i, screenPoint));
        }
        items_.Clear();
    }

    /// <summary>
    /// The hit filters on <paramref name="t"/> and above it, up to the nearest canvas that sorts on its own:
    /// masks above such a canvas do not clip its drawing (an open dropdown list over a scrolled view),
    /// so they do not filter its hits either.
    /// </summary>
    static bool FiltersAllow(Transform t, Vector2 screenPoint)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            bool sortsOnItsOwn = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IHitFilter filter && components[i].IsLive && !filter.IsHitAllowed(screenPoint, null)) return false;
                if (components[i] is Canvas { IsLive: true, OverrideSorting: true }) sortsOnItsOwn = true;
            }
            if (sortsOnItsOwn) break;
        }
        return true;
    }

    protected internal override void OnEnabled() => UIWorld.Add(UIWorld.Of(World).raycasters_, this);
    protected internal override void OnDisabled() => UIWorld.Of(World).raycasters_.Remove(this);
}
