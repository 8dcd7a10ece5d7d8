/*
 * Takes the output folder from the command line and has StubWriter fill it, returning 0, or 2 for
 * unusable arguments.
 */
using Tollmire.ScriptStubs;

// dotnet run --project tools/ScriptStubs -- --out DIR
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else
    {
        Console.Error.WriteLine($"ScriptStubs: unknown argument '{args[i]}'");
        // Forgets a folder already read, so "--out stubs extra" also reaches the usage text and
        // writes nothing.
        output = null;
        break;
    }
}
if (output == null)
{
    Console.Error.WriteLine("Usage: ScriptStubs --out DIR   (writes Lua language-server annotation files of every script-visible type)");
    return 2;
}
var files = StubWriter.WriteLiveRegistration(output);
Console.WriteLine($"ScriptStubs: {files.Count} files written to {Path.GetFullPath(output)}");
return 0;
