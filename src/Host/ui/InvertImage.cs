using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>
/// An image drawn only outside the masks above it: it draws where the stencil does not hold the bits
/// of every mask level above it, the reverse of an ordinary masked image.
/// </summary>
public sealed class InvertImage : Image
{
    protected override UIMaterial ModifyMaterial(UIMaterial baseMaterial)
    {
        UpdateStencilDepth();
        if (StencilDepth <= 0 || HasActiveMask) return baseMaterial;
        int id = (1 << StencilDepth) - 1;
        return SwapMaskMaterial(StencilMaterials.Add(baseMaterial, id, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, id, 0));
    }
}
