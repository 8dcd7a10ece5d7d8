namespace Tollmire.Engine.UI;

public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

public enum CompareFunction { Disabled, Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

[Flags]
public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>
/// How a user-interface graphic is drawn: a name, an optional texture and the stencil state the window
/// backend applies. The default material draws without any stencil test.
/// </summary>
public sealed class UIMaterial(string name)
{
    public static readonly UIMaterial Default = new("UI/Default");

    public string Name { get; } = name;
    public Assets.Texture? Texture { get; set; }

    public int StencilRef { get; init; }
    public StencilOp StencilOp { get; init; } = StencilOp.Keep;
    public CompareFunction StencilCompare { get; init; } = CompareFunction.Always;
    public ColorWriteMask ColorWriteMask { get; init; } = ColorWriteMask.All;
    public int StencilReadMask { get; init; } = 255;
    public int StencilWriteMask { get; init; } = 255;

    /// <summary>The material this stencil copy was made from; itself for a plain material.</summary>
    public UIMaterial? Base { get; init; }

    /// <summary>True when drawing touches the stencil buffer (tests or writes it).</summary>
    public bool UsesStencil => StencilCompare != CompareFunction.Always || (StencilOp != StencilOp.Keep && StencilWriteMask != 0);

    public UIMaterial Plain => Base ?? this;

    public override string ToString() =>
        UsesStencil ? $"{Name} (stencil ref {StencilRef} {StencilOp} {StencilCompare} read {StencilReadMask} write {StencilWriteMask} colour {ColorWriteMask})" : Name;
}
