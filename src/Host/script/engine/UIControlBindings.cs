using Tollmire.Engine.UI;
using Tollmire.Script.Binding;

namespace Tollmire.Host;

/// <summary>
/// The component kinds of the user interface that scripts add by name, the host's mask components
/// included ("InvertMask", "InvertImage", "UIClipMask"); they reach scripts as the mask, image and
/// component they derive from.
/// </summary>
public static class UIControlBindings
{
    public static void BindKinds(LuaBinder b)
    {
        ComponentKinds.Creatable<InvertMask>("InvertMask");
        ComponentKinds.Creatable<InvertImage>("InvertImage");
        ComponentKinds.Creatable<UIClipMask>("UIClipMask");
    }
}
