using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.UI;

/// <summary>
/// Typed characters and the system clipboard for input fields: the characters the window received
/// this frame go to <see cref="Input.AddTypedChar"/>, and <see cref="Engine.UI.TextClipboard"/> reads and
/// writes the window's clipboard.
/// </summary>
public static class DesktopTextInput
{
    /// <summary>Points the input fields' clipboard at the window's; call once the window is open.</summary>
    public static void Install()
    {
        Engine.UI.TextClipboard.Get = static () => GetClipboardText_() ?? "";
        Engine.UI.TextClipboard.Set = static text => SetClipboardText(text ?? "");
    }

    /// <summary>Hands this frame's typed characters to the engine's input; call after the input frame began.</summary>
    public static void Poll()
    {
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) Input.AddTypedChar(c);
    }
}
