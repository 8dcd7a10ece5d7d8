namespace Tollmire.Engine.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowNoneOn"/> the one that is on cannot be turned off by itself.</summary>
public sealed class RadioGroup : UIComponent
{
    List<Toggle> toggles_ = [];

    public bool AllowNoneOn { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles_;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles_) if (t.IsOn) return t;
            return null;
        }
    }

    public void TurnAllOff()
    {
        bool allow = AllowNoneOn;
        AllowNoneOn = true;
        foreach (var t in toggles_.ToArray()) t.IsOn = false;
        AllowNoneOn = allow;
    }

    internal void Register(Toggle t)
    {
        if (toggles_.Contains(t)) return;
        toggles_.Add(t);
        if (t.IsOn) TurnOthersOff(t);
    }

    internal void Unregister(Toggle t) => toggles_.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var other in toggles_) if (other != t && other.IsOn) return false;
        return t.IsOn;
    }

    internal void TurnOthersOff(Toggle keep)
    {
        bool allow = AllowNoneOn;
        AllowNoneOn = true; // the others may go off now that one is on
        foreach (var other in toggles_.ToArray()) if (other != keep) other.IsOn = false;
        AllowNoneOn = allow;
    }

    // Toggles register with the copy when they are enabled.
    protected internal override void OnCloned(CloneContext context) => toggles_ = [];
}
