using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// One step of drawing a canvas: a graphic with the material and group opacity to draw it with. A copy
/// made by a mesh effect carries its offset (canvas units, y up) and its effect; it is drawn in the
/// effect's colour and takes no hits.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, UIMaterial Material, float GroupAlpha, bool TakesHits, bool IsUnmask, Canvas Canvas)
{
    public Vector2 Offset { get; init; }
    public MeshEffect? Effect { get; init; }

    /// <summary>The colour's alpha times the tint's and the groups' opacity (an effect copy: the effect's alpha, times the graphic's when asked).</summary>
    public float Alpha => Effect is { } fx
        ? fx.EffectColor.a * (fx.UseGraphicAlpha ? Graphic.Color.a * Graphic.Tint.a : 1) * GroupAlpha
        : Graphic.Color.a * Graphic.Tint.a * GroupAlpha;

    /// <summary>The colour to draw with: colour times tint (or the effect's colour), with <see cref="Alpha"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Effect is { } fx ? fx.EffectColor : Graphic.Color * Graphic.Tint;
            c.a = Alpha;
            return c;
        }
    }
}

/// <summary>
/// The user-interface drawing of a world in order: canvases that sort on their own (top-level ones and
/// those that override sorting) by ascending sort order, each canvas depth-first in child order. A mask
/// adds a second, unmask step after its children; mesh effects add their copies just before the graphic.
/// The lists are reused: building allocates nothing in steady state.
/// </summary>
public sealed class UIDrawList
{
    readonly List<Canvas> sorted_ = [];
    readonly List<UIDrawItem> items_ = [];

    public IReadOnlyList<UIDrawItem> Items => items_;

    /// <summary>The canvases that drew, in drawing order, from the last <see cref="Build(World)"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => sorted_;

    /// <summary>Collects every canvas of <paramref name="world"/>.</summary>
    public void Build(World world)
    {
        items_.Clear();
        sorted_.Clear();
        var canvases = UIWorld.Of(world).canvases_;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsLive || !(canvas.OverrideSorting || canvas.IsTopLevel)) continue;
            int at = sorted_.Count;
            while (at > 0 && sorted_[at - 1].SortOrder > canvas.SortOrder) at--; // stable insertion by sort order
            sorted_.Insert(at, canvas);
        }
        foreach (var canvas in sorted_) Collect(canvas, items_);
    }

    /// <summary>Appends the drawing of one canvas (without canvases under it that sort on their own).</summary>
    public static void Collect(Canvas canvas, List<UIDrawItem> items)
    {
        canvas.RootCanvas.FitToScreen();
        var (alpha, hits) = InheritedGroups(canvas.Transform);
        Walk(canvas.Transform, canvas, alpha, hits, items, isStart: true);
    }

    static void Walk(Transform t, Canvas canvas, float alpha, bool hits, List<UIDrawItem> items, bool isStart)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInTree) return;
        if (!isStart && obj.GetComponent<Canvas>() is { IsLive: true, OverrideSorting: true }) return;
        ApplyGroups(obj, ref alpha, ref hits);

        var graphic = obj.GetComponent<Graphic>();
        if (graphic is { IsLive: false }) graphic = null;
        var mask = obj.GetComponent<Mask>();
        bool masking = graphic != null && mask is { IsMasking: true };
        if (graphic != null)
        {
            graphic.SetStencilDirty();
            var material = graphic.MaterialForDrawing;
            AddEffectCopies(obj, graphic, material, alpha, canvas, items);
            items.Add(new UIDrawItem(graphic, material, alpha, hits, false, canvas));
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, hits, items, isStart: false);
        if (masking && mask!.UnmaskMaterial is { } unmask)
            items.Add(new UIDrawItem(graphic!, unmask, alpha, false, true, canvas));
    }

    static void AddEffectCopies(SceneObject obj, Graphic graphic, UIMaterial material, float alpha, Canvas canvas, List<UIDrawItem> items)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshEffect { IsLive: true } fx) continue;
            for (int k = 0; k < fx.CopyCount; k++)
                items.Add(new UIDrawItem(graphic, material, alpha, false, false, canvas) { Offset = fx.CopyOffset(k), Effect = fx });
        }
    }

    static void ApplyGroups(SceneObject obj, ref float alpha, ref bool hits)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIGroup { IsLive: true } g) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; hits = g.TakesHits; }
            else { alpha *= g.Alpha; hits &= g.TakesHits; }
        }
    }

    /// <summary>Opacity and hit switch that the groups above a canvas hand down to it.</summary>
    static (float alpha, bool hits) InheritedGroups(Transform t)
    {
        if (t.Parent == null) return (1f, true);
        var (alpha, hits) = InheritedGroups(t.Parent);
        ApplyGroups(t.Parent.SceneObject, ref alpha, ref hits);
        return (alpha, hits);
    }
}
