using System.Numerics;
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host;
using Tollmire.Script;
using Tollmire.Script.Binding.Catalog;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.ScriptStubs;

/// <summary>
/// Writes Lua language-server annotation files ("---@meta") for every type that scripts can reach,
/// read from a live registration: a script engine is started and runs both binding lists, and the
/// binder's catalog of what was registered is written out, one file per namespace ("host.lua" for the
/// host's own types, which have none). Classes carry their base, fields their types and read-only or
/// write-only marks, functions their parameter and result types with every further form as an
/// overload; enumerations are "---@enum" tables. The value types, which the binding layer defines in
/// Lua, are read from their Lua tables (their functions with the parameter names Lua keeps).
/// </summary>
public sealed class StubWriter
{
    public const string HostFile = "host";
    static readonly string[] LuaKeywords =
        ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
         "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    /// <summary>The value types and their components; their functions are read from Lua.</summary>
    static readonly (string Name, Type Type, string[] Fields)[] ValueTypes =
    [
        ("Tollmire.Engine.Vector2", typeof(Vector2), ["x", "y"]),
        ("Tollmire.Engine.Vector3", typeof(Vector3), ["x", "y", "z"]),
        ("Tollmire.Engine.Vector4", typeof(Vector4), ["x", "y", "z", "w"]),
        ("Tollmire.Engine.Quaternion", typeof(Quaternion), ["x", "y", "z", "w"]),
        ("Tollmire.Engine.Color", typeof(Engine.Color), ["r", "g", "b", "a"]),
    ];

    readonly BindingCatalog catalog_;
    readonly Dictionary<Type, string> names_ = [];
    readonly Dictionary<string, StringBuilder> files_ = new(StringComparer.Ordinal);
    readonly HashSet<string> tables_ = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlyList<(string Name, string[]? Parameters)>> valueMembers_;

    /// <param name="valueMembers">The value types' Lua members: parameter names for functions, null for other values.</param>
    public StubWriter(BindingCatalog catalog, Dictionary<string, IReadOnlyList<(string Name, string[]? Parameters)>> valueMembers)
    {
        catalog_ = catalog;
        valueMembers_ = valueMembers;
        foreach (var t in catalog.Types) if (!t.IsStaticOnly) names_.TryAdd(t.ClrType, t.Name);
        foreach (var e in catalog.Enums) names_.TryAdd(e.ClrType, e.Name);
        foreach (var v in ValueTypes) names_[v.Type] = v.Name;
    }

    /// <summary>Starts a script engine, registers both binding lists and writes the files; returns their paths.</summary>
    public static IReadOnlyList<string> WriteLiveRegistration(string outputDir)
    {
        var (catalog, values) = LiveCatalog();
        return new StubWriter(catalog, values).Write(outputDir);
    }

    /// <summary>The catalog of a script engine that has run every binding list, and the value types' Lua members.</summary>
    public static (BindingCatalog Catalog, Dictionary<string, IReadOnlyList<(string, string[]?)>> Values) LiveCatalog()
    {
        _ = new World();
        using var server = new LuaServer();
        var start = server.Initialize(BindCustom.AllLists(), null, () => { });
        while (start.MoveNext()) { }
        var values = new Dictionary<string, IReadOnlyList<(string, string[]?)>>();
        foreach (var v in ValueTypes) values[v.Name] = LuaTableMembers(server, v.Name);
        return (BindingCatalog.Of(server.Binder), values);
    }

    /// <summary>
    /// Lists a table's string keys, "name(p1,p2)" for a function ("..." for a vararg one), "name" for other
    /// values. A host chunk: it gets the full debug library (scripts have no debug.getlocal).
    /// </summary>
    const string ListMembers = """
        local path, debug = ...
        local t = _G
        for part in string.gmatch(path, "[^.]+") do t = t[part] end
        local out = {}
        for k, v in pairs(t) do
          if type(k) == "string" then
            if type(v) == "function" then
              local info, names = debug.getinfo(v, "u"), {}
              for i = 1, info.nparams do names[i] = debug.getlocal(v, i) end
              if info.isvararg then names[#names + 1] = "..." end
              out[#out + 1] = k .. "(" .. table.concat(names, ",") .. ")"
            else
              out[#out + 1] = k
            end
          end
        end
        table.sort(out)
        return table.concat(out, "\n")
        """;

    /// <summary>The members of the Lua table at a dotted global path, with parameter names for functions.</summary>
    static List<(string, string[]?)> LuaTableMembers(LuaServer server, string path)
    {
        var found = new List<(string, string[]?)>();
        var L = server.State;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(ListMembers), "=stub members") != Ok) { lua_settop(L, top); return found; }
        PushString(L, path);
        server.PushHostDebug(L);
        string text = server.Binder.ProtectedCall(L, 2, 1) ? Script.Native.LuaApi.ToString(L, -1) ?? "" : "";
        lua_settop(L, top);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int open = line.IndexOf('(');
            found.Add(open < 0 ? (line, null) : (line[..open], line[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries)));
        }
        return found;
    }

    public IReadOnlyList<string> Write(string outputDir)
    {
        foreach (var e in catalog_.Enums) WriteEnum(e);
        foreach (var v in ValueTypes) WriteValueType(v.Name, v.Fields);
        foreach (var t in catalog_.Types) WriteType(t);
        foreach (var f in catalog_.Functions) WriteGlobalFunction(f);
        Directory.CreateDirectory(outputDir);
        var paths = new List<string>();
        foreach (var (name, text) in files_.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(outputDir, name + ".lua");
            File.WriteAllText(path, text.ToString());
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>The file of a name's namespace, with the namespace tables declared once.</summary>
    StringBuilder FileOf(string name)
    {
        int dot = name.LastIndexOf('.');
        string file = dot < 0 ? HostFile : name[..dot];
        if (!files_.TryGetValue(file, out var sb))
        {
            sb = new StringBuilder("---@meta\n-- Generated by tools/ScriptStubs from the live registration; do not edit.\n");
            files_[file] = sb;
        }
        if (dot > 0) DeclareTables(sb, name[..dot]);
        return sb;
    }

    void DeclareTables(StringBuilder sb, string path)
    {
        var parts = path.Split('.');
        for (int i = 1; i <= parts.Length; i++)
        {
            var table = string.Join('.', parts[..i]);
            if (!tables_.Add(table)) continue;
            sb.Append('\n').Append(table).Append(" = ").Append(table).Append(" or {}\n");
        }
    }

    void WriteEnum(CatalogEnum e)
    {
        var sb = FileOf(e.Name);
        sb.Append("\n---@enum ").Append(e.Name).Append('\n').Append(e.Name).Append(" = {\n");
        foreach (var (name, value) in e.Members) sb.Append("    ").Append(name).Append(" = ").Append(value).Append(",\n");
        sb.Append("}\n");
    }

    void WriteValueType(string name, string[] fields)
    {
        var sb = FileOf(name);
        sb.Append("\n---@class ").Append(name).Append('\n');
        foreach (var f in fields) sb.Append("---@field ").Append(f).Append(" number\n");
        sb.Append("---@overload fun(").Append(string.Join(", ", fields.Select(f => f + ": number?"))).Append("): ").Append(name).Append('\n');
        sb.Append(name).Append(" = {}\n");
        foreach (var (member, parameters) in valueMembers_.GetValueOrDefault(name) ?? [])
        {
            if (parameters == null || member.StartsWith("__", StringComparison.Ordinal)) continue;
            sb.Append('\n');
            foreach (var p in parameters) sb.Append("---@param ").Append(p).Append(" any\n");
            sb.Append("---@return any\nfunction ").Append(name).Append('.').Append(member).Append('(').Append(string.Join(", ", parameters)).Append(") end\n");
        }
    }

    void WriteType(CatalogType t)
    {
        var sb = FileOf(t.Name);
        sb.Append("\n---@class ").Append(t.Name);
        if (t.BaseName != null) sb.Append(" : ").Append(t.BaseName);
        sb.Append('\n');
        foreach (var m in t.Members.Where(m => m.Kind is CatalogMemberKind.Field or CatalogMemberKind.StaticField))
        {
            sb.Append("---@field ").Append(m.Name).Append(' ').Append(LuaType(m.ValueType));
            var marks = new List<string>();
            if (m.Kind == CatalogMemberKind.StaticField) marks.Add("static, on the type table");
            if (!m.CanWrite) marks.Add("read-only");
            if (!m.CanRead) marks.Add("write-only");
            if (marks.Count > 0) sb.Append(" (").Append(string.Join(", ", marks)).Append(')');
            sb.Append('\n');
        }
        foreach (var ctor in t.Members.Where(m => m.Kind == CatalogMemberKind.Constructor))
            foreach (var form in ctor.Forms) sb.Append("---@overload ").Append(FunctionType(form, null, t.Name)).Append('\n');
        sb.Append(t.Name).Append(" = {}\n");
        foreach (var m in t.Members.Where(m => m.Kind is CatalogMemberKind.Method or CatalogMemberKind.StaticFunction))
            WriteFunction(sb, t.Name, m);
    }

    void WriteFunction(StringBuilder sb, string owner, CatalogMember m)
    {
        bool method = m.Kind == CatalogMemberKind.Method;
        var first = m.Forms[0];
        sb.Append('\n');
        var names = ParameterNames(first);
        for (int i = 0; i < first.Parameters.Count; i++) sb.Append("---@param ").Append(names[i]).Append(' ').Append(LuaType(first.Parameters[i])).Append('\n');
        if (!first.Known) sb.Append("---@param ... any\n---@return any\n");
        else if (first.Result != null) sb.Append("---@return ").Append(LuaType(first.Result)).Append('\n');
        foreach (var form in m.Forms.Skip(1)) sb.Append("---@overload ").Append(FunctionType(form, method ? owner : null, null)).Append('\n');
        sb.Append("function ").Append(owner).Append(method ? ':' : '.').Append(m.Name).Append('(')
            .Append(first.Known ? string.Join(", ", names) : "...").Append(") end\n");
    }

    void WriteGlobalFunction(string name)
    {
        var sb = FileOf(name);
        sb.Append("\n---@param ... any\n---@return any\nfunction ").Append(name).Append("(...) end\n");
    }

    string FunctionType(CatalogForm form, string? self, string? result)
    {
        if (!form.Known) return "fun(...): any";
        var names = ParameterNames(form);
        var ps = form.Parameters.Select((p, i) => names[i] + ": " + LuaType(p));
        if (self != null) ps = ps.Prepend("self: " + self);
        var r = result ?? (form.Result != null ? LuaType(form.Result) : null);
        return "fun(" + string.Join(", ", ps) + ")" + (r != null ? ": " + r : "");
    }

    static string[] ParameterNames(CatalogForm form)
    {
        var names = new string[form.Parameters.Count];
        for (int i = 0; i < names.Length; i++)
        {
            var n = i < form.Names.Count ? form.Names[i] : "";
            if (n.Length == 0 || n.StartsWith('_') || n.Contains('<')) n = "a" + (i + 1);
            if (Array.IndexOf(LuaKeywords, n) >= 0) n += "_";
            names[i] = n;
        }
        // Repeated names (several discards) get their position.
        for (int i = 0; i < names.Length; i++)
            if (Array.IndexOf(names, names[i]) != i) names[i] += (i + 1);
        return names;
    }

    /// <summary>The annotation type of a host type as it crosses into Lua.</summary>
    public string LuaType(Type? t)
    {
        if (t == null || t == typeof(void)) return "nil";
        if (Nullable.GetUnderlyingType(t) is { } inner) return LuaType(inner) + "?";
        if (names_.TryGetValue(t, out var name)) return name;
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "integer";
        if (t.IsEnum) return "integer";
        if (t == typeof(object)) return "any";
        if (t == typeof(ScriptFunction)) return "function";
        if (t == typeof(ScriptTable)) return "table";
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            var ps = invoke.GetParameters().Select((p, i) => (p.Name ?? "a" + (i + 1)) + ": " + LuaType(p.ParameterType));
            var r = invoke.ReturnType == typeof(void) ? "" : ": " + LuaType(invoke.ReturnType);
            return "fun(" + string.Join(", ", ps) + ")" + r;
        }
        // A host object crosses as its nearest registered type.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (names_.TryGetValue(b, out var baseName)) return baseName;
        return "any";
    }
}
