using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>Changes the material a graphic on the same object draws with (masks use it to write the stencil).</summary>
public interface IMaterialModifier
{
    UIMaterial ModifyMaterial(UIMaterial baseMaterial);
}

/// <summary>Decides whether a pointer hit on an object (or below it) counts.</summary>
public interface IHitFilter
{
    /// <summary>True when a hit at <paramref name="screenPoint"/> (pixels, origin top left) may be taken.</summary>
    bool IsHitAllowed(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Something drawn in a canvas inside its object's rectangle: a colour, a base material and the stencil
/// state that masks above it give it. Maskable graphics under masks draw only where every mask above
/// them has marked the stencil.
/// </summary>
public abstract class Graphic : UIComponent
{
    // Scratch, one per thread: worlds side by side build their drawings at once.
    [ThreadStatic] static List<IMaterialModifier>? modifierScratch_;
    static List<IMaterialModifier> modifiers_ => modifierScratch_ ??= [];

    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier on <see cref="Color"/> that widgets use to show their state, leaving the colour itself alone.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>False: the graphic never takes pointer hits.</summary>
    public bool Hittable { get; set; } = true;

    /// <summary>False: masks above the graphic do not clip it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The material before stencil changes; <see cref="UIMaterial.Default"/> unless set.</summary>
    public UIMaterial Material { get; set; } = UIMaterial.Default;

    /// <summary>Number of masks above the graphic, up to its sorting canvas; valid after the material hook ran.</summary>
    protected int StencilDepth { get; set; }

    /// <summary>Asks the material hook to count the masks above the graphic again.</summary>
    protected bool RecomputeStencil { get; set; } = true;

    /// <summary>The stencil copy this graphic made and holds a reference to in <see cref="StencilMaterials"/>.</summary>
    protected UIMaterial? MaskMaterial { get; set; }

    /// <summary>Marks the stencil depth for recounting; the draw list does this every frame.</summary>
    public void SetStencilDirty() => RecomputeStencil = true;

    /// <summary>The material to draw with: the material hook, then every modifier on the object.</summary>
    public UIMaterial MaterialForDrawing
    {
        get
        {
            var m = ModifyMaterial(Material);
            SceneObject.GetComponents(modifiers_);
            foreach (var mod in modifiers_)
                if (!ReferenceEquals(mod, this) && mod is Component { IsLive: true }) m = mod.ModifyMaterial(m);
            modifiers_.Clear();
            return m;
        }
    }

    /// <summary>
    /// The material hook: the engine calls it when it builds the material to draw with. A maskable graphic
    /// under masks (and not itself a mask) tests the stencil for equality with one bit per mask level.
    /// </summary>
    protected internal virtual UIMaterial ModifyMaterial(UIMaterial baseMaterial)
    {
        UpdateStencilDepth();
        if (StencilDepth > 0 && !HasActiveMask)
        {
            int id = (1 << StencilDepth) - 1;
            return SwapMaskMaterial(StencilMaterials.Add(baseMaterial, id, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, id, 0));
        }
        return baseMaterial;
    }

    /// <summary>Counts the masks above the graphic when asked to (step one of the material hook).</summary>
    protected void UpdateStencilDepth()
    {
        if (!RecomputeStencil) return;
        var sortingCanvas = MaskUtility.FindSortingCanvas(Transform);
        StencilDepth = Maskable ? MaskUtility.StencilDepth(Transform, sortingCanvas) : 0;
        RecomputeStencil = false;
    }

    /// <summary>Keeps <paramref name="material"/> as this graphic's stencil copy and gives the previous one back.</summary>
    protected UIMaterial SwapMaskMaterial(UIMaterial material)
    {
        StencilMaterials.Remove(MaskMaterial);
        MaskMaterial = material;
        return material;
    }

    /// <summary>True when the same object carries an active mask.</summary>
    protected bool HasActiveMask => SceneObject.GetComponent<Mask>() is { IsLive: true };

    /// <summary>True when the screen point lies on the graphic; the raycaster asks this before the hit filters.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint) => Rect.ContainsScreenPoint(screenPoint);

    protected internal override void OnCreated() => UIRect.Of(SceneObject);

    protected internal override void OnDisabled()
    {
        StencilMaterials.Remove(MaskMaterial);
        MaskMaterial = null;
        RecomputeStencil = true;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        MaskMaterial = null; // the copy holds no stencil reference of its own yet
        RecomputeStencil = true;
    }
}
