namespace Tollmire.Platform.Java;

/// <summary>A clipboard held in memory, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
