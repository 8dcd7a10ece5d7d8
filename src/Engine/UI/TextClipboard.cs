namespace Tollmire.Engine.UI;

/// <summary>
/// The clipboard that input fields copy to and paste from. It keeps its text in memory until the
/// window backend installs the system clipboard through <see cref="Get"/> and <see cref="Set"/>.
/// </summary>
public static class TextClipboard
{
    static string memory_ = "";

    public static Func<string> Get { get; set; } = static () => memory_;

    public static Action<string> Set { get; set; } = static text => memory_ = text;

    /// <summary>Back to the in-memory clipboard, emptied (tests).</summary>
    public static void Reset()
    {
        memory_ = "";
        Get = static () => memory_;
        Set = static text => memory_ = text;
    }
}
