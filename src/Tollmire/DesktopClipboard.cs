using Tollmire.Platform.Java;

namespace Tollmire;

/// <summary>The window system's clipboard, for the phone-side text copy.</summary>
internal sealed class DesktopClipboard : IClipboard
{
    public string Text
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        set => Raylib_cs.Raylib.SetClipboardText(value ?? "");
    }
}
