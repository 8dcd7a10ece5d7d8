namespace Tollmire.Platform.Java;

/// <summary>
/// A two-button dialog that the phone side has been asked to show. The window draws it and calls
/// <see cref="Answer"/> when a button is pressed; the pressed button's runnable runs once, on the answering thread.
/// </summary>
public sealed class AlertDialogRequest(string title, string message, string yesName, string noName, JavaRunnable? yes, JavaRunnable? no)
{
    int answered_;

    public string Title { get; } = title;
    public string Message { get; } = message;
    public string YesName { get; } = yesName;
    public string NoName { get; } = noName;
    public bool IsAnswered => Volatile.Read(ref answered_) != 0;

    /// <summary>Which button answered; false until answered.</summary>
    public bool AnsweredYes { get; private set; }

    /// <summary>Event raised after the answer, so the window can take the dialog down.</summary>
    public event Action<AlertDialogRequest>? Closed;

    /// <summary>Runs the runnable of the pressed button; a second answer is ignored.</summary>
    public void Answer(bool pressedYes)
    {
        if (Interlocked.Exchange(ref answered_, 1) != 0) return;
        AnsweredYes = pressedYes;
        (pressedYes ? yes : no)?.Run();
        Closed?.Invoke(this);
    }
}
