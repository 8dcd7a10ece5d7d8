using Tollmire.Host.UI;
using Tollmire.Script;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="HorizontalScrollPool"/>: its own layout operations and its spacing.</summary>
public static class HorizontalScrollPoolBindings
{
    public static readonly BindFunc Register = ScrollPoolBindings.Line<HorizontalScrollPool>("HorizontalScrollPool");
}
