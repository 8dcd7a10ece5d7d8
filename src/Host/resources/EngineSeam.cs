namespace Tollmire.Host;

/// <summary>Folders and resource-folder reads until the engine's own are merged in.</summary>
internal static class EngineSeam
{
    public static string Data = Path.Combine(Path.GetTempPath(), "Tollmire");
    public static string Package = "package";
    public static Func<string, byte[]?> LoadResourceBytes = _ => null;

    public static string? LoadResourceText(string name)
    {
        var bytes = LoadResourceBytes(name);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }
}
