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

    /// <summary>Left out of the drawing by the object's <see cref="UIDrawState"/>; still hit-tested (a culled mask still draws, to mark the stencil).</summary>
    public bool Culled { get; init; }

    /// <summary>The tint of the object's <see cref="UIDrawState"/>, multiplied into the graphic and its effect copies alike.</summary>
    public Color StateColor { get; init; } = Color.White;

    /// <summary>The colour's alpha times the tint's, the draw state's and the groups' opacity (an effect copy: the effect's alpha, times the graphic's when asked).</summary>
    public float Alpha => (Effect is { } fx
        ? fx.EffectColor.a * (fx.UseGraphicAlpha ? Graphic.Color.a * Graphic.Tint.a : 1)
        : Graphic.Color.a * Graphic.Tint.a) * StateColor.a * GroupAlpha;

    /// <summary>The colour to draw with: colour times tint (or the effect's colour) times the draw state's colour, with <see cref="Alpha"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var c = (Effect is { } fx ? fx.EffectColor : Graphic.Color * Graphic.Tint) * StateColor;
            c.a = Alpha;
            return c;
        }
    }
}

/// <summary>
/// The user-interface drawing of a world in order: canvases that sort on their own (top-level ones and
/// those that override sorting) by ascending sort order, each canvas depth-first in child order. A mask
/// adds a second, unmask step after its children; mesh effects add their copies just before the graphic.
/// Building is the frame's drawing as far as <see cref="UIDrawState.HasMoved"/> and
/// <see cref="UIDrawState.PictureChanged"/> count; the raycasters' listings are not.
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
        foreach (var canvas in sorted_) Collect(canvas, items_, world.FrameCount);
    }

    /// <summary>Appends the drawing of one canvas (without canvases under it that sort on their own).</summary>
    public static void Collect(Canvas canvas, List<UIDrawItem> items) => Collect(canvas, items, drawnFrame: -1);

    /// <param name="drawnFrame">The frame being drawn, whose listing the draw states record; -1 for a listing that is not drawn.</param>
    static void Collect(Canvas canvas, List<UIDrawItem> items, int drawnFrame)
    {
        canvas.RootCanvas.FitToScreen();
        var (alpha, hits) = InheritedGroups(canvas.Transform);
        Walk(canvas.Transform, canvas, alpha, hits, items, drawnFrame, isStart: true);
    }

    static void Walk(Transform t, Canvas canvas, float alpha, bool hits, List<UIDrawItem> items, int drawnFrame, bool isStart)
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
            float own = alpha;
            bool culled = false;
            var tint = Color.White;
            var state = obj.GetComponent<UIDrawState>();
            if (state is { IsLive: true }) (own, culled, tint) = (alpha * state.Alpha, state.Cull, state.Color);
            else state = null;
            if (!culled) AddEffectCopies(obj, graphic, material, own, tint, canvas, items);
            var item = new UIDrawItem(graphic, material, own, hits, false, canvas) { Culled = culled, StateColor = tint };
            items.Add(item);
            if (state != null && drawnFrame >= 0) state.Observe(item, drawnFrame);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, hits, items, drawnFrame, isStart: false);
        if (masking && mask!.UnmaskMaterial is { } unmask)
            items.Add(new UIDrawItem(graphic!, unmask, alpha, false, true, canvas));
    }

    static void AddEffectCopies(SceneObject obj, Graphic graphic, UIMaterial material, float alpha, Color tint, Canvas canvas, List<UIDrawItem> items)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshEffect { IsLive: true } fx) continue;
            for (int k = 0; k < fx.CopyCount; k++)
                items.Add(new UIDrawItem(graphic, material, alpha, false, false, canvas) { Offset = fx.CopyOffset(k), Effect = fx, StateColor = tint });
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
