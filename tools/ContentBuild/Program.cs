using Tollmire.ContentBuild;

// Usage: ContentBuild --content DIR --out DIR [--overlay DIR]
// Without --overlay: builds DIR/resources and DIR/package from the content.
// With --overlay: writes the scripts that differ from the built DIR/resources, and an index
// listing them, into the overlay folder (a writable data folder); the build is left as it is.
string? content = null, output = null, overlay = null;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--out": output = Next(); break;
        case "--overlay": overlay = Next(); break;
        default:
            Console.Error.WriteLine($"ContentBuild: unknown argument {args[i]}");
            return 2;
    }
}
if (content == null || output == null)
{
    Console.Error.WriteLine("Usage: ContentBuild --content DIR --out DIR [--overlay DIR]");
    return 2;
}
try
{
    var builder = new ContentBuilder(Path.GetFullPath(content), Path.GetFullPath(output));
    if (overlay == null)
    {
        var fat = builder.Build();
        Console.WriteLine($"ContentBuild: {fat.packs!.Count} packs, {fat.files!.Count} files, {fat.scenes!.Count} scenes → {Path.GetFullPath(output)}");
    }
    else
    {
        var changed = builder.WriteOverlay(Path.GetFullPath(overlay));
        Console.WriteLine($"ContentBuild: overlay of {changed.Count} changed scripts → {Path.GetFullPath(overlay)}: {string.Join(", ", changed)}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ContentBuild failed: {e.Message}");
    return 1;
}
