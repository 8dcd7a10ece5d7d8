using Tollmire.Engine;
using Tollmire.Host.UI;
using Tollmire.Script;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="UILocalize"/>: its key and the write-only lookup slot.</summary>
public static class UILocalizeBindings
{
    public static readonly BindFunc Register = b => b.Type<UILocalize>("UILocalize").Base<Component>()
        .Field("key", x => x.key, (x, v) => x.key = v)
        .StaticCallback<Func<string?, string?>>("textLocalizeFunc_", () => UILocalize.textLocalizeFunc_, v => UILocalize.textLocalizeFunc_ = v);
}
