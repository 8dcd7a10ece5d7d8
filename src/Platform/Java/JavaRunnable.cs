namespace Tollmire.Platform.Java;

/// <summary>A host action handed to the phone side, which runs it when it chooses (a dialog button, for example).</summary>
public sealed class JavaRunnable(Action run)
{
    public void Run() => run();
}
