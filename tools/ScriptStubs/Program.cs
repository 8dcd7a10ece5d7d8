/*
 * Checks the arguments first, so bad ones end with exit code 2 before any script engine starts,
 * then reads one live catalog and writes the annotation files, the luacheck configuration or both
 * from it.
 */
using Tollmire.ScriptStubs;

// dotnet run --project tools/ScriptStubs -- --out DIR [--luacheckrc FILE]
string? output = null, luacheck = null;
bool bad = false;
for (int i = 0; i < args.Length && !bad; i++)
{
    // An option in last place has no value to take, so a lone "--out" ends up reported as an
    // unknown argument.
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else if (args[i] == "--luacheckrc" && i + 1 < args.Length) luacheck = args[++i];
    else
    {
        Console.Error.WriteLine($"ScriptStubs: unknown argument '{args[i]}'");
        bad = true;
    }
}
if (bad || (output == null && luacheck == null))
{
    Console.Error.WriteLine("""
        Usage: ScriptStubs [--out DIR] [--luacheckrc FILE]
          --out DIR          writes Lua language-server annotation files of every script-visible type
          --luacheckrc FILE  writes a luacheck configuration whose globals are the host's
        """);
    return 2;
}
var (catalog, values) = StubWriter.LiveCatalog();
var writer = new StubWriter(catalog, values);
if (output != null)
{
    var files = writer.Write(output);
    Console.WriteLine($"ScriptStubs: {files.Count} files written to {Path.GetFullPath(output)}");
}
if (luacheck != null)
{
    // The folder must exist already: Write creates its output folder, this call does not.
    File.WriteAllText(luacheck, writer.LuacheckConfig());
    Console.WriteLine($"ScriptStubs: luacheck configuration written to {Path.GetFullPath(luacheck)}");
}
return 0;
