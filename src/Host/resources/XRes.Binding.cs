using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Script;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host;

public static partial class XRes
{
    /// <summary>
    /// The script type XRes: Load (path, callback) and (path, type, callback), LoadMulti (paths,
    /// callback), LoadSceneSync, LoadScene (name, callback), UnloadUnusedAssets. Load, LoadMulti and
    /// LoadScene return the task handle, UnloadUnusedAssets the asynchronous operation; a script task
    /// may yield either to wait for it.
    /// </summary>
    public static void Bind(LuaBinder b) =>
        b.Static("XRes")
            .Static("Load", (string? path, Action<object?>? callback) => Load(path, a => callback?.Invoke(a)))
            .Static("Load", (string? path, object? type, Action<object?>? callback) => Load(path, ScriptAssetType(type), a => callback?.Invoke(a)))
            .Raw("LoadMulti", L => LoadMultiFromScript(b, L))
            .Static("LoadSceneSync", (string name) => LoadSceneSync(name))
            .Static("LoadScene", (string name, Action<bool>? callback) => LoadScene(name, callback))
            .Static("UnloadUnusedAssets", () => UnloadUnusedAssets());

    /// <summary>
    /// The asset type a script names: "TextAsset", "Texture", "SoundClip", "Template" or "Asset"; nil
    /// or a type table means any asset (loads from bundles ignore the type in any case).
    /// </summary>
    internal static Type ScriptAssetType(object? type) => type switch
    {
        null => typeof(Asset),
        string name => name switch
        {
            "Asset" => typeof(Asset),
            "TextAsset" => typeof(TextAsset),
            "Texture" => typeof(Texture),
            "SoundClip" => typeof(SoundClip),
            "Template" => typeof(Template),
            _ => throw new ArgumentException($"XRes.Load: unknown asset type {name}"),
        },
        _ => typeof(Asset),
    };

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
        b.PushObject(L, LoadMulti(paths, results => callback?.Invoke(ToScriptSequence(b, results))));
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
