using System.Globalization;
using Tollmire.ContentBuild;

// Usage:
//   ContentBuild --content DIR --out DIR [--version N]
//     builds DIR/resources and DIR/package from the content (content version N, 1 by default).
//   ContentBuild --content DIR --out BUILD --overlay DATA
//     writes what the content changes against the build in BUILD into the data folder DATA.
//   ContentBuild --content DIR --update OLD_BUILD --out DIR --sign KEY [--version N]
//     writes what the content changes against OLD_BUILD as an update to serve (version N, OLD_BUILD's plus one by default),
//     signed with the private key in the file KEY.
//   ContentBuild --new-update-key DIR
//     writes a new key pair for signing updates into DIR: update-private.pem (the studio keeps it) and update-public.pem (the game ships it).
const string Usage = "Usage: ContentBuild --content DIR --out DIR [--version N] | --content DIR --out BUILD --overlay DATA | " +
                     "--content DIR --update OLD_BUILD --out DIR --sign KEY [--version N] | --new-update-key DIR";
string? content = null, output = null, overlay = null, update = null, sign = null, newKey = null;
int? version = null;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--out": output = Next(); break;
        case "--overlay": overlay = Next(); break;
        case "--update": update = Next(); break;
        case "--sign": sign = Next(); break;
        case "--new-update-key": newKey = Next(); break;
        case "--version":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
            {
                Console.Error.WriteLine("ContentBuild: --version takes a whole number from 1 up");
                return 2;
            }
            version = v;
            break;
        default:
            Console.Error.WriteLine($"ContentBuild: unknown argument {args[i]}");
            return 2;
    }
}
if (newKey != null)
{
    if (args.Length != 2)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
    try
    {
        var (privatePath, publicPath) = UpdateKeys.NewPair(newKey);
        Console.WriteLine($"ContentBuild: update key pair written: {publicPath} (the game ships it: copy it to content/package/) and {privatePath} (signs updates: --sign)");
        Console.WriteLine($"ContentBuild: keep {UpdateKeys.PrivateKeyFile} secret and out of the repository: whoever holds it can make updates that every player's game takes");
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"ContentBuild failed: {e.Message}");
        return 1;
    }
}
if (content == null || output == null || (overlay != null && (update != null || version != null)) || (sign != null && update == null))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (update != null && sign == null)
{
    Console.Error.WriteLine("ContentBuild: --update needs --sign KEY, the studio's private update key: games take signed updates only (make a pair with --new-update-key DIR)");
    return 2;
}
try
{
    if (update != null)
    {
        using var key = UpdateKeys.ReadPrivateKey(sign!);
        var summary = ContentBuilder.WriteUpdate(content, update, output, version, key, out int written);
        Console.WriteLine($"ContentBuild: update to content version {written}: {summary.Describe()} ({summary.Scripts.Count + summary.Bundles.Count} files, {Kilobytes(summary.Bytes)}), signed → {Path.GetFullPath(output)}");
        ReportLeftOut(summary);
    }
    else if (overlay != null)
    {
        var summary = new ContentBuilder(Path.GetFullPath(content), Path.GetFullPath(output)).WriteOverlay(Path.GetFullPath(overlay));
        Console.WriteLine($"ContentBuild: overlay of {summary.Describe()} → {Path.GetFullPath(overlay)}");
        ReportLeftOut(summary);
    }
    else
    {
        var fat = new ContentBuilder(Path.GetFullPath(content), Path.GetFullPath(output)) { Version = version ?? 1 }.Build();
        Console.WriteLine($"ContentBuild: {fat.packs!.Count} packs, {fat.files!.Count} files, {fat.scenes!.Count} scenes → {Path.GetFullPath(output)}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ContentBuild failed: {e.Message}");
    return 1;
}

static string Kilobytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{(bytes + 1023) / 1024} KB");

static void ReportLeftOut(UpdateSummary summary)
{
    foreach (var file in summary.LeftOut)
        Console.WriteLine($"ContentBuild: warning: left out {file}: loose files of the resource and package folders come from the installed game; ship a new build to change them");
}
