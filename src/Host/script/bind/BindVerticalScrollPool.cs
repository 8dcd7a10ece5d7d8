using Tollmire.Script;

namespace Tollmire.Host;

/// <summary>Script surface of <see cref="VerticalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class BindVerticalScrollPool
{
    public static readonly BindFunc Register = BindScrollPool.Line<VerticalScrollPool>("VerticalScrollPool");
}
