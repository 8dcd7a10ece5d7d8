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

    /// <summary>
    /// Draws only inside the rectangle last published in the shader values "_CornerMinX", "_CornerMinY",
    /// "_CornerMaxX" and "_CornerMaxY" (user-interface world space), as a clip mask publishes it; with no
    /// rectangle published it draws like <see cref="Default"/>.
    /// </summary>
    public static readonly UIMaterial ClipRect = new("UI/ClipRect") { ClipsToGlobalRect = true };

    /// <summary>
    /// <see cref="ClipRect"/> whose opacity breathes once a second on the published "_UnscaleTime", so it keeps
    /// moving while the game's time is paused (hints over a paused screen).
    /// </summary>
    public static readonly UIMaterial ClipRectPulse = new("UI/ClipRectPulse") { ClipsToGlobalRect = true, PulsePeriod = 1 };

    /// <summary>
    /// The built-in material of that name ("UI/Default", "UI/ClipRect", "UI/ClipRectPulse"; the surface
    /// shader's name "ui-clip" also gives "UI/ClipRect"), or null.
    /// </summary>
    public static UIMaterial? Find(string name) => name switch
    {
        "UI/Default" => Default,
        "UI/ClipRect" or "ui-clip" => ClipRect,
        "UI/ClipRectPulse" => ClipRectPulse,
        _ => null,
    };

    public string Name { get; } = name;
    public Assets.Texture? Texture { get; set; }

    /// <summary>True: drawing is cut to the published clip rectangle (see <see cref="ClipRect"/>).</summary>
    public bool ClipsToGlobalRect { get; init; }

    /// <summary>Seconds of one breath of opacity on the published unscaled time; 0 keeps the opacity still.</summary>
    public float PulsePeriod { get; init; }

    /// <summary>The opacity factor at unscaled time <paramref name="time"/>: 1 without a pulse, else between 0.4 and 1.</summary>
    public float PulseAt(float time) => PulsePeriod <= 0 ? 1 : 0.7f + 0.3f * MathF.Cos(MathF.Tau * time / PulsePeriod);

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
