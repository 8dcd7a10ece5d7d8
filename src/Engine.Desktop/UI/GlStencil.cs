/*
 * Loads eight OpenGL functions straight from the system library and uses them to turn a material's
 * stencil and colour-write settings into GL state. TryLoad yields an instance or null, and
 * UIDrawer then calls Clear once per pass, Apply and ColorMask at each material change, and Reset
 * at the end. The calls act on GL's global state at once, while Raylib batches its drawing, so the
 * caller must flush the batch before changing state or queued quads would be drawn under the wrong
 * material.
 */
using System.Runtime.InteropServices;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Desktop.UI;

/// <summary>
/// The stencil part of OpenGL, which the window backend's drawing layer does not expose: the few
/// GL 1.0 entry points, taken from the system's GL library that the window already uses. When the
/// library can't be found the user interface is drawn without stencil masks (a warning says so).
/// </summary>
internal sealed unsafe class GlStencil
{
    const int StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    const int Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03, Invert = 0x150A, IncrWrap = 0x8507, DecrWrap = 0x8508;

    /// <summary>
    /// GL enums and masks are 32 bits wide, so int fits them; GL booleans are single bytes, hence
    /// the byte parameters of colorMask_.
    /// </summary>
    readonly delegate* unmanaged<int, void> enable_, disable_, clearStencil_, clear_, stencilMask_;
    readonly delegate* unmanaged<int, int, int, void> stencilFunc_, stencilOp_;
    readonly delegate* unmanaged<byte, byte, byte, byte, void> colorMask_;

    GlStencil(nint lib)
    {
        enable_ = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glEnable");
        disable_ = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glDisable");
        clearStencil_ = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glClearStencil");
        clear_ = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glClear");
        stencilMask_ = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glStencilMask");
        stencilFunc_ = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glStencilFunc");
        stencilOp_ = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glStencilOp");
        colorMask_ = (delegate* unmanaged<byte, byte, byte, byte, void>)NativeLibrary.GetExport(lib, "glColorMask");
    }

    public static GlStencil? TryLoad()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // GetExport throws when a name is missing, so a library lacking any of the functions
            // is passed over and the next candidate is tried.
            try { return new GlStencil(lib); }
            catch (EntryPointNotFoundException) { }
        }
        Log.Warning("OpenGL stencil functions not found; user-interface masks will not clip");
        return null;
    }

    /// <summary>Clears the stencil to 0 for a new user-interface pass.</summary>
    public void Clear()
    {
        // glClear honours the stencil write mask, so a narrower mask left by a material would keep
        // old bits alive.
        stencilMask_(0xFF);
        clearStencil_(0);
        clear_(StencilBufferBit);
    }

    public void Apply(UIMaterial m)
    {
        if (!m.UsesStencil)
        {
            disable_(StencilTest);
            return;
        }
        enable_(StencilTest);
        // GL compares (ref & mask) with (stored & mask), reference on the left: with Equal, ref 1
        // and read mask 1, a stored 3 passes.
        stencilFunc_(Compare(m.StencilCompare), m.StencilRef, m.StencilReadMask);
        // Only pixels that pass the test change the stencil; a failed stencil or depth test keeps
        // the stored value.
        stencilOp_(Keep, Keep, Op(m.StencilOp));
        stencilMask_(m.StencilWriteMask);
    }

    public void ColorMask(ColorWriteMask c) =>
        colorMask_(Bit(c, ColorWriteMask.Red), Bit(c, ColorWriteMask.Green), Bit(c, ColorWriteMask.Blue), Bit(c, ColorWriteMask.Alpha));

    static byte Bit(ColorWriteMask c, ColorWriteMask channel) => (c & channel) != 0 ? (byte)1 : (byte)0;

    /// <summary>
    /// Restores full write masks and disables the test, so that a material's settings don't leak
    /// into later drawing.
    /// </summary>
    public void Reset()
    {
        stencilMask_(0xFF);
        disable_(StencilTest);
        ColorMask(ColorWriteMask.All);
    }

    static int Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207, // Always, and Disabled
    };

    /// <summary>
    /// The saturating forms stop at the ends of the range, the wrapping ones roll over: in 8 bits,
    /// 255 plus one stays 255 or becomes 0.
    /// </summary>
    static int Op(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => Replace,
        StencilOp.IncrementSaturate => Incr,
        StencilOp.DecrementSaturate => Decr,
        StencilOp.Invert => Invert,
        StencilOp.IncrementWrap => IncrWrap,
        StencilOp.DecrementWrap => DecrWrap,
        _ => Keep,
    };
}
