using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>
/// Clips the maskable graphics below its object to its graphic's rectangle. It draws its graphic into
/// the stencil (one bit per mask level, so masks nest), the children test that bit, and after them the
/// mask clears its bit again. Pointer hits outside its rectangle do not reach the objects below it.
/// </summary>
public class Mask : UIComponent, IMaterialModifier, IHitFilter
{
    UIMaterial? maskMaterial_, unmaskMaterial_;

    /// <summary>False: the mask's own graphic marks the stencil without being drawn.</summary>
    public bool ShowGraphic { get; set; } = true;

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>True while the mask is enabled on an active object that has a graphic to mask with.</summary>
    public bool IsMasking => IsLive && Graphic != null;

    /// <summary>Material that clears this mask's stencil bit after the children; set by <see cref="ModifyMaterial"/>.</summary>
    public UIMaterial? UnmaskMaterial => unmaskMaterial_;

    public UIMaterial ModifyMaterial(UIMaterial baseMaterial)
    {
        if (!IsMasking) return baseMaterial;
        var sortingCanvas = MaskUtility.FindSortingCanvas(Transform);
        int depth = MaskUtility.StencilDepth(Transform, sortingCanvas);
        if (depth >= 8)
        {
            Logging.Log.Warning("Mask on '{0}' is nested more than 8 deep; the stencil has no bit left for it", Name);
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colour = ShowGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        UIMaterial mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterials.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colour);
            unmask = StencilMaterials.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            // Mark our bit only where every mask above has marked theirs; clear it back to the parents' value after.
            mask = StencilMaterials.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colour, bit - 1, bit | (bit - 1));
            unmask = StencilMaterials.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        StencilMaterials.Remove(maskMaterial_);
        StencilMaterials.Remove(unmaskMaterial_);
        maskMaterial_ = mask;
        unmaskMaterial_ = unmask;
        return mask;
    }

    /// <summary>The mask's hit filter: hits count inside its rectangle only.</summary>
    public virtual bool IsHitAllowed(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsLive) return true;
        return UIRect.Of(SceneObject).ContainsScreenPoint(screenPoint);
    }

    protected internal override void OnDisabled()
    {
        StencilMaterials.Remove(maskMaterial_);
        StencilMaterials.Remove(unmaskMaterial_);
        maskMaterial_ = unmaskMaterial_ = null;
    }

    protected internal override void OnCloned(CloneContext context) => maskMaterial_ = unmaskMaterial_ = null;
}
