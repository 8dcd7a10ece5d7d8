namespace Tollmire.Engine;

/// <summary>
/// The three folders the host reads and writes: the writable data folder, the read-only package
/// folder and the resource folder. Players may point each elsewhere (tests do). A setting holds for
/// the flow of work that made it (the thread, and the tasks and threads it starts after), so players
/// side by side in one process (tests in parallel) each keep their own folders.
/// </summary>
public static class Folders
{
    sealed record Set(string Data, string Package, string Resources);

    static readonly Set defaults_ = new(
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tollmire"),
        Path.Combine(AppContext.BaseDirectory, "package"),
        Path.Combine(AppContext.BaseDirectory, "resources"));

    static readonly AsyncLocal<Set?> current_ = new();

    static Set Current => current_.Value ?? defaults_;

    /// <summary>Writable data folder: the user's data folder, a "Tollmire" folder under it.</summary>
    public static string Data
    {
        get => Current.Data;
        set => current_.Value = Current with { Data = value };
    }

    /// <summary>Read-only package folder, "package" beside the executable.</summary>
    public static string Package
    {
        get => Current.Package;
        set => current_.Value = Current with { Package = value };
    }

    /// <summary>Resource folder, "resources" beside the executable.</summary>
    public static string Resources
    {
        get => Current.Resources;
        set => current_.Value = Current with { Resources = value };
    }
}
