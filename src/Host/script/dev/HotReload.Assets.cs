using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Battle;
using Tollmire.Host.Resources;

namespace Tollmire.Host.Script.Dev;

/// <summary>
/// Hot reload of assets: a saved file of the content folder's bundles/PACK/ or resources/ is built as
/// the content build builds it (a sound recipe becomes its WAV clip) and handed to
/// <see cref="AssetReplacements"/> as the member or file it was built into. From then on every load of
/// it reads the new content; a loaded texture, sound, template, configuration, material or text takes
/// it in place, so what holds it (a renderer, a playing game) shows the change and new instances use
/// it. After a template, the loaded configurations are decoded again so that those referring to it
/// hold its new tree, and the effect pools drop their queued instances, made from the old ones. A
/// damaged file keeps the old content and shows the same error line a load of it would. A file the
/// last build does not have (a new one) is only found after a rebuild: one warning says so.
/// </summary>
public sealed partial class HotReload
{
    /// <summary>The content folder's asset folders that exist: bundles/ and resources/.</summary>
    IEnumerable<string> AssetRoots() =>
        new[] { "bundles", "resources" }.Select(f => Path.Combine(contentDir_, f)).Where(Directory.Exists);

    IEnumerable<string> AssetSources() =>
        AssetRoots().SelectMany(root => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            .Where(p => Path.GetFileName(p) != "pack.json");

    /// <summary>Builds one saved asset and swaps it into the running game; false (logged) when it keeps its old content.</summary>
    public bool ReloadAsset(string path)
    {
        string relative = Path.GetRelativePath(contentDir_, path).Replace('\\', '/');
        var parts = relative.Split('/', 3);
        bool bundled = parts[0] == "bundles";
        if (bundled && parts.Length < 3) return false;
        string name = ContentFiles.BuiltName(bundled ? parts[2].ToLowerInvariant() : relative["resources/".Length..].ToLowerInvariant());
        if (bundled ? XFat.Instance.GetPack(parts[1].ToLowerInvariant())?.files?.Contains(name) != true : !File.Exists(Path.Combine(Folders.Resources, name)))
        {
            Log.Warning("Hot reload: {0} is not in the last build; a new file is found after a rebuild", relative);
            return false;
        }
        byte[] bytes;
        try { bytes = ContentFiles.Built(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Hot reload: {0} could not be read ({1}); it is tried again when it changes", path, e.Message);
            stamps_.Remove(path);
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException)
        {
            Log.Error("[Assets] can't read {0}: {1}", path, e.Message);
            return false;
        }
        var replaced = new List<AssetReplacements.Replaced>();
        bool ok = bundled
            ? AssetReplacements.ReplaceMember(Bundle.AssetRoot + name, bytes, replaced)
            : AssetReplacements.ReplaceResourceFile(name, bytes, replaced);
        if (!ok)
        {
            Log.Info("Hot reload: {0} keeps its old content", relative);
            return false;
        }
        var kind = Path.GetExtension(name);
        if (kind == ".template") AssetReplacements.RefreshConfigurations(replaced);
        if (kind is ".template" or ".asset") EffectManager.Instance.ClearQueueInCache();
        int inPlace = replaced.Count(r => r.InPlace);
        Log.Info("Hot reload: {0} swapped ({1} loaded assets changed in place, {2} given anew to later loads)", relative, inPlace, replaced.Count - inPlace);
        return true;
    }
}
