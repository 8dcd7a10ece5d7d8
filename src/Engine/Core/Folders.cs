namespace Tollmire.Engine;

/// <summary>
/// The three folders the host reads and writes: the writable data folder, the read-only package
/// folder and the resource folder. Players may point each elsewhere (tests do).
/// </summary>
public static class Folders
{
    /// <summary>Writable data folder: the user's data folder, a "Tollmire" folder under it.</summary>
    public static string Data { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tollmire");

    /// <summary>Read-only package folder, "package" beside the executable.</summary>
    public static string Package { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>Resource folder, "resources" beside the executable.</summary>
    public static string Resources { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");
}
