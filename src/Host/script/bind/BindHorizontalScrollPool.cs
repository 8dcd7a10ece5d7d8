using Tollmire.Script;

namespace Tollmire.Host;

/// <summary>Script surface of <see cref="HorizontalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class BindHorizontalScrollPool
{
    public static readonly BindFunc Register = BindScrollPool.Line<HorizontalScrollPool>("HorizontalScrollPool");
}
