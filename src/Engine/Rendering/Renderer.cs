namespace Tollmire.Engine.Rendering;

/// <summary>
/// Base of everything the window backend draws. While enabled and active it is listed in the world's
/// render list; the backend draws by sorting layer, then sorting order, then list order.
/// </summary>
public abstract class Renderer : Component
{
    internal int listIndex_ = -1;

    SurfaceMaterial? material_;
    bool ownMaterial_;

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>The material this renderer draws with, possibly shared with others; null: its own colour, lit.</summary>
    public SurfaceMaterial? SharedMaterial
    {
        get => material_;
        set { material_ = value; ownMaterial_ = false; }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes a lit one), so that
    /// changing it changes no other renderer.
    /// </summary>
    public SurfaceMaterial Material
    {
        get
        {
            if (!ownMaterial_)
            {
                material_ = material_ == null ? new SurfaceMaterial(SurfaceShader.Lit) : new SurfaceMaterial(material_);
                ownMaterial_ = true;
            }
            return material_!;
        }
        set { material_ = value; ownMaterial_ = true; }
    }

    /// <summary>The colour drawn: the renderer's tint times its material's colour.</summary>
    public Color DrawColor(Color tint) => material_ == null ? tint : tint * material_.Color;

    protected internal override void OnCloned(CloneContext context)
    {
        if (ownMaterial_ && material_ != null) material_ = new SurfaceMaterial(material_);
    }

    protected internal override void OnEnabled() => RenderList.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderList.Of(World).Remove(this);
}

/// <summary>The live renderers and cameras of a world, kept without per-frame allocation.</summary>
public sealed class RenderList
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, RenderList> lists_ = new();

    readonly List<Renderer> renderers_ = [];
    readonly List<Camera> cameras_ = [];

    public static RenderList Of(World world) => lists_.GetValue(world, static _ => new RenderList());

    public IReadOnlyList<Renderer> Renderers => renderers_;
    public IReadOnlyList<Camera> Cameras => cameras_;

    internal void Add(Renderer r)
    {
        if (r.listIndex_ >= 0) return;
        r.listIndex_ = renderers_.Count;
        renderers_.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.listIndex_;
        if (i < 0) return;
        // Swap-remove keeps removal O(1); draw order among equal sort keys is not promised.
        var last = renderers_[^1];
        renderers_[i] = last;
        last.listIndex_ = i;
        renderers_.RemoveAt(renderers_.Count - 1);
        r.listIndex_ = -1;
    }

    internal void Add(Camera c) { if (!cameras_.Contains(c)) cameras_.Add(c); }
    internal void Remove(Camera c) => cameras_.Remove(c);
}
