using Tollmire.Host.UI;
using Tollmire.Script;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="VerticalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class VerticalScrollPoolBindings
{
    public static readonly BindFunc Register = ScrollPoolBindings.Line<VerticalScrollPool>("VerticalScrollPool");
}
