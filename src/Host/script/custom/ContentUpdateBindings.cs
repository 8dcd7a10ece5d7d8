using Tollmire.Host.Resources;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// What a script updater needs: the index (<see cref="XFat"/>) as far as comparing goes, and
/// <see cref="ContentUpdate"/>. Entry kinds and locations cross as plain integers, like the host's other
/// enumerations.
/// </summary>
public static class ContentUpdateBindings
{
    /// <summary>
    /// XFat.Instance:GenerateFatDiff(info) gives a sequence (1-based) of differences, each with "type",
    /// "local" (nil for a new entry; read as diff["local"], local being a Lua word) and "remote"; an
    /// entry has "name", "checksum", "size", "location" and Type().
    /// </summary>
    public static void RegisterXFat(LuaBinder b)
    {
        b.Type<XFat.Entry>("XFat.Entry")
            .ReadOnly("name", e => e.name)
            .ReadOnly("checksum", e => e.checksum)
            .ReadOnly("size", e => e.size)
            .ReadOnly("location", e => e.location)
            .Method("Type", e => e.Type());
        b.Type<XFat.EntryDiff>("XFat.EntryDiff")
            .ReadOnly("type", d => d.type)
            .ReadOnly("local", d => d.local)
            .ReadOnly("remote", d => d.remote);
        b.Type<XFat.XFatInfo>("XFat.XFatInfo")
            .ReadOnly("packCount", i => i.packs?.Count ?? 0)
            .ReadOnly("fileCount", i => i.files?.Count ?? 0)
            .ReadOnly("sceneCount", i => i.scenes?.Count ?? 0);
        b.Type<XFat>("XFat")
            .StaticReadOnly("Instance", () => XFat.Instance)
            .Method("GenerateFatDiff", (XFat index, XFat.XFatInfo info) => ToSequence(b, index.GenerateFatDiff(info)));
    }

    /// <summary>
    /// ContentUpdate: VersionFile, SignatureFile, InstalledVersion, UpdateKeyProblem (nil, or why the game
    /// takes no updates), ReadManifest(text), StagedPath(name), DownloadName(entry), CheckFile(file, done(ok)),
    /// ReadStagedIndex(), Commit(manifest, done(ok, why)), Discard(), RestartScripts(). A manifest has
    /// "version", "fat", "signed", Find(name) and Verify(signature) (nil when the signature holds, else
    /// why); a file of it "name", "size", "md5", "sha256".
    /// </summary>
    public static void Register(LuaBinder b)
    {
        if (!LuaDelegation.HasShape<Action<bool, string?>>())
            LuaDelegation.AddShape<Action<bool, string?>>(f => (ok, why) => LuaDelegation.Call(f, ok, why));
        b.Type<ContentUpdate.ManifestFile>("ContentUpdate.ManifestFile")
            .ReadOnly("name", f => f.name)
            .ReadOnly("size", f => f.size)
            .ReadOnly("md5", f => f.md5)
            .ReadOnly("sha256", f => f.sha256);
        b.Type<ContentUpdate.Manifest>("ContentUpdate.Manifest")
            .ReadOnly("version", m => m.version)
            .ReadOnly("fat", m => m.fat)
            .ReadOnly("fileCount", m => m.files.Count)
            .ReadOnly("signed", m => m.Signed)
            .Method("Find", (ContentUpdate.Manifest m, string name) => m.Find(name))
            .Method("Verify", (ContentUpdate.Manifest m, string? signature) => m.Verify(signature));
        b.Static("ContentUpdate")
            .Const("VersionFile", ContentUpdate.VersionFile)
            .Const("SignatureFile", UpdateSignature.SignatureFile)
            .StaticReadOnly("InstalledVersion", () => ContentUpdate.InstalledVersion)
            .StaticReadOnly("UpdateKeyProblem", () => ContentUpdate.UpdateKeyProblem)
            .Static("ReadManifest", (string? text) => ContentUpdate.ReadManifest(text))
            .Static("StagedPath", (string? name) => ContentUpdate.StagedPath(name))
            .Static("DownloadName", (XFat.Entry? entry) => ContentUpdate.DownloadName(entry))
            .Static("CheckFile", (ContentUpdate.ManifestFile file, Action<bool>? done) => ContentUpdate.CheckFile(file, done))
            .Static("ReadStagedIndex", () => ContentUpdate.ReadStagedIndex())
            .Static("Commit", (ContentUpdate.Manifest manifest, Action<bool, string?>? done) => ContentUpdate.Commit(manifest, done))
            .Static("Discard", () => ContentUpdate.Discard())
            .Static("RestartScripts", () => ContentUpdate.RestartScripts());
    }

    /// <summary>The differences as a script sequence (1-based, in the index's order), held as a table reference.</summary>
    static object? ToSequence(LuaBinder b, Queue<XFat.EntryDiff> diffs)
    {
        nint L = b.State;
        lua_createtable(L, diffs.Count, 0);
        int i = 0;
        foreach (var diff in diffs)
        {
            b.PushObject(L, diff);
            lua_rawseti(L, -2, ++i);
        }
        var table = b.ReadAny(L, -1);
        lua_settop(L, -2);
        return table;
    }
}
