using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Resources;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Binding.Catalog;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// The script type XRes: Load (path, callback) and (path, type, callback), LoadMulti (paths,
/// callback), LoadSceneSync, LoadScene (name, callback), UnloadUnusedAssets. Load, LoadMulti and
/// LoadScene return the task handle, UnloadUnusedAssets the asynchronous operation; a script task
/// may yield either to wait for it.
/// </summary>
public static class XResBindings
{
    public static void Register(LuaBinder b) =>
        b.Static("XRes")
            .Raw("Load", L => LoadFromScript(b, L), typeof(LoadForm), typeof(LoadAsForm))
            .Raw("LoadMulti", L => LoadMultiFromScript(b, L), typeof(LoadMultiForm))
            .Static("LoadSceneSync", (string name) => XRes.LoadSceneSync(name))
            .Static("LoadScene", (string name, Action<bool>? callback) => XRes.LoadScene(name, callback))
            .Static("UnloadUnusedAssets", () => XRes.UnloadUnusedAssets());

    // The forms of the hand-written functions, as tools describe them. The type of LoadAs is an asset
    // type's script name or its type table (ScriptAssetTypes); the callback then gets that type.
    delegate TaskHandle LoadForm(string path, Action<Asset?>? callback);
    delegate TaskHandle LoadAsForm(string path, object type, Action<Asset?>? callback);
    delegate TaskHandle LoadMultiForm(LuaSequence<string> paths, Action<LuaSequence<Asset>>? callback);

    /// <summary>The asset types scripts may ask XRes.Load for: script names, the global paths of their type tables, their types.</summary>
    public static IReadOnlyList<(string Name, string TablePath, Type Type)> ScriptAssetTypes => scriptAssetTypes_;

    static readonly (string Name, string TablePath, Type Type)[] scriptAssetTypes_ =
    [
        ("Asset", "Tollmire.Engine.Assets.Asset", typeof(Asset)),
        ("TextAsset", "Tollmire.Engine.Assets.TextAsset", typeof(TextAsset)),
        ("Texture", "Tollmire.Engine.Assets.Texture", typeof(Texture)),
        ("SoundClip", "Tollmire.Engine.Assets.SoundClip", typeof(SoundClip)),
        ("Template", "Tollmire.Engine.Assets.Template", typeof(Template)),
        ("MapData", "MapData", typeof(MapData)),
        ("EffectConfig", "EffectConfig", typeof(EffectConfig)),
        ("BulletConfig", "BulletConfig", typeof(BulletConfig)),
        ("AudioConfig", "AudioConfig", typeof(AudioConfig)),
    ];

    /// <summary>(path, callback) or (path, type, callback) → the task handle.</summary>
    static int LoadFromScript(LuaBinder b, nint L)
    {
        bool typed = lua_gettop(L) >= 3;
        var type = typed ? ScriptAssetType(L, 2) : typeof(Asset);
        string? path = Tollmire.Script.Native.LuaApi.ToString(L, 1);
        var callback = Arg.Read<Action<object?>>(b, L, typed ? 3 : 2);
        b.PushObject(L, XRes.Load(path, type, a => callback?.Invoke(a)));
        return 1;
    }

    /// <summary>The asset type a script names by text ("Texture", "TextAsset", ...).</summary>
    internal static Type ScriptAssetType(string name)
    {
        foreach (var t in scriptAssetTypes_) if (t.Name == name) return t.Type;
        throw new ArgumentException($"XRes.Load: unknown asset type {name}");
    }

    /// <summary>
    /// The asset type at stack slot <paramref name="i"/>: nil (any asset), a type's script name such as
    /// "Texture", or its type table such as Tollmire.Engine.Assets.Texture. Anything else is refused.
    /// </summary>
    internal static Type ScriptAssetType(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TNil:
                return typeof(Asset);
            case TString:
                return ScriptAssetType(Tollmire.Script.Native.LuaApi.ToString(L, i)!);
            case TTable:
                foreach (var t in scriptAssetTypes_) if (IsTableAt(L, i, t.TablePath)) return t.Type;
                break;
        }
        throw new ArgumentException("XRes.Load: argument 2 must be an asset type, such as Tollmire.Engine.Assets.Texture or \"Texture\"");
    }

    /// <summary>Whether the value at slot <paramref name="i"/> is the table at a global dotted path (plain raw reads only).</summary>
    static bool IsTableAt(nint L, int i, string dottedPath)
    {
        int top = lua_gettop(L);
        PushGlobalTable(L);
        foreach (var part in dottedPath.Split('.'))
        {
            if (lua_type(L, -1) != TTable) break;
            Tollmire.Script.Native.LuaApi.PushString(L, part);
            lua_rawget(L, -2);
            lua_rotate(L, -2, 1);  // the part read goes below its parent table, which is then dropped
            lua_settop(L, -2);
        }
        bool same = lua_type(L, -1) == TTable && lua_rawequal(L, i, -1) != 0;
        lua_settop(L, top);
        return same;
    }

    /// <summary>(paths: a sequence of texts, callback(sequence of assets)) → the task handle.</summary>
    static int LoadMultiFromScript(LuaBinder b, nint L)
    {
        if (lua_type(L, 1) != TTable) throw new ArgumentException("XRes.LoadMulti: paths must be a table of texts");
        var paths = new string?[(int)lua_rawlen(L, 1)];
        for (int i = 0; i < paths.Length; i++)
        {
            lua_rawgeti(L, 1, i + 1);
            paths[i] = Tollmire.Script.Native.LuaApi.ToString(L, -1);
            lua_settop(L, -2);
        }
        var callback = Arg.Read<Action<object?>>(b, L, 2);
        b.PushObject(L, XRes.LoadMulti(paths, results => callback?.Invoke(ToScriptSequence(b, results))));
        return 1;
    }

    /// <summary>The results as a script sequence (1-based, nil for a miss), held as a table reference.</summary>
    static object? ToScriptSequence(LuaBinder b, Asset?[] results)
    {
        nint L = b.State;
        lua_createtable(L, results.Length, 0);
        for (int i = 0; i < results.Length; i++)
        {
            b.PushObject(L, results[i]);
            lua_rawseti(L, -2, i + 1);
        }
        var table = b.ReadAny(L, -1);
        lua_settop(L, -2);
        return table;
    }
}
