using Tollmire.Host.UI;
using Tollmire.Script;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of <see cref="GridScrollPool"/>: its own layout operations, its spacing and its start
/// axis (an integer for scripts: 1 rows first, 2 columns first).
/// </summary>
public static class GridScrollPoolBindings
{
    public static readonly BindFunc Register = b => b.Type<GridScrollPool>("GridScrollPool").Base<ScrollPool>()
        .LayoutOperations()
        .Field("spacing", x => x.spacing, (x, v) => x.spacing = v)
        .Field("startAxis", x => x.startAxis, (x, v) => x.startAxis = v);
}
