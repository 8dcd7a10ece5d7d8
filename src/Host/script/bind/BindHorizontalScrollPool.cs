using Tollmire.Script;

namespace Tollmire.Host;

/// <summary>Script surface of <see cref="HorizontalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class BindHorizontalScrollPool
{
    public static readonly BindFunc Register = b => b.Type<HorizontalScrollPool>("HorizontalScrollPool").Base<ScrollPool>()
        .LayoutOperations()
        .Field("spacing", x => x.spacing, (x, v) => x.spacing = v);
}
