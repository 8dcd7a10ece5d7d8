using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Host.Boot;

namespace Tollmire.Host.UI;

/// <summary>
/// Replaces the text of the label beside it with the text of the current language, once, when it
/// first becomes active. The translation comes from one process-wide lookup that the scripts install.
/// </summary>
public sealed class UILocalize : Component
{
    /// <summary>The translation key of this label.</summary>
    public string? key;

    /// <summary>The scripts' lookup from key to text; empty until they install it.</summary>
    public static Func<string?, string?>? textLocalizeFunc_
    {
        get => HostContext.Current.Localize;
        set => HostContext.Current.Localize = value;
    }

    protected override void OnFirstActivation()
    {
        if (SceneObject.GetComponent<Label>() is not { } label) return;
        if (string.IsNullOrEmpty(key)) return;
        if (HostContext.Of(World).Localize is not { } lookup) return;
        label.Text = lookup(key) ?? "";
    }
}
