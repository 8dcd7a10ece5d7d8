using Tollmire.Script;

namespace Tollmire.Host;

/// <summary>Script surface of <see cref="VerticalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class VerticalScrollPoolBindings
{
    public static readonly BindFunc Register = ScrollPoolBindings.Line<VerticalScrollPool>("VerticalScrollPool");
}
