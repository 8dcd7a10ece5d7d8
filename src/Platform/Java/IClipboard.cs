namespace Tollmire.Platform.Java;

/// <summary>The system clipboard as the phone side sees it; the window backend supplies the desktop one.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
