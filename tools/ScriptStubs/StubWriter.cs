using System.Numerics;
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Script;
using Tollmire.Host.Script.Custom;
using Tollmire.Host.Script.Engine;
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
    readonly IReadOnlyList<KindNames> kinds_;

    /// <summary>
    /// A text parameter that names a kind: every function with a parameter of that name whose result or
    /// callback carries <paramref name="Base"/> gets one overload per kind name, with that parameter the
    /// name itself and <paramref name="Base"/> the kind's type, so that <c>o:GetComponent("Label").text</c>
    /// completes. A parameter that is no text (XRes.Load's type) takes each kind's type table too.
    /// </summary>
    public sealed record KindNames(string Parameter, Type Base, IReadOnlyList<(string Name, Type Type)> Kinds);

    /// <summary>The host's kinds: components by kind name (GetComponent, AddComponent), assets by type (XRes.Load).</summary>
    public static IReadOnlyList<KindNames> HostKinds { get; } =
    [
        new("kind", typeof(Component), ComponentKinds.Names),
        new("type", typeof(Engine.Assets.Asset), [.. XResBindings.ScriptAssetTypes.Select(a => (a.Name, a.Type))]),
    ];

    /// <param name="valueMembers">The value types' Lua members: parameter names for functions, null for other values.</param>
    /// <param name="kinds">The kind names that give overloads; the host's by default.</param>
    public StubWriter(BindingCatalog catalog, Dictionary<string, IReadOnlyList<(string Name, string[]? Parameters)>> valueMembers,
        IReadOnlyList<KindNames>? kinds = null)
    {
        catalog_ = catalog;
        valueMembers_ = valueMembers;
        kinds_ = kinds ?? HostKinds;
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
        WriteHostGlobals();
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

    /// <summary>The lint rules of the game's scripts, written ahead of the host's globals in the luacheck configuration.</summary>
    const string LuacheckRules = """
        -- Generated by tools/ScriptStubs --luacheckrc from the live registration; do not edit.
        -- The scripts run on Lua 5.4. Bridges and callbacks hand every function fixed arguments, so an
        -- unused "self" or an argument named with a leading "_" is no fault. Comments may run long;
        -- code stays within 160 characters. A script may define the global function "main", which the
        -- host calls after the start module has run.
        std = "lua54"
        max_line_length = 160
        max_comment_line_length = false
        ignore = { "212/self", "212/_.*" }
        globals = { "main" }
        -- Script test cases also reach the runner's own table (the --test runner registers it).
        files["content/tests/"] = { read_globals = { ScriptTest = { fields = { "ErrorCount", "LastError", "WarningCount", "LastWarning" } } } }

        -- What the host gives scripts: the globals it sets, every registered type table with its
        -- functions and static fields (a type table also offers its bases'), the enumerations, the
        -- value types and the namespaces they sit in. A field that scripts may write says so.

        """;

    sealed class LintNode
    {
        public SortedDictionary<string, LintNode> Fields { get; } = new(StringComparer.Ordinal);
        public bool Writable { get; set; }
        /// <summary>A value whose fields the registration does not list (a static field's object).</summary>
        public bool Open { get; set; }

        public LintNode At(string dotted)
        {
            var node = this;
            foreach (var part in dotted.Split('.'))
            {
                if (!node.Fields.TryGetValue(part, out var next)) node.Fields[part] = next = new LintNode();
                node = next;
            }
            return node;
        }
    }

    /// <summary>A luacheck configuration (".luacheckrc") whose read-only globals are the host's, field by field.</summary>
    public string LuacheckConfig()
    {
        var root = new LintNode();
        foreach (var g in Game.ScriptGlobals) root.At(g);
        var types = catalog_.Types.ToDictionary(t => t.Name, StringComparer.Ordinal);
        foreach (var t in catalog_.Types)
        {
            var table = root.At(t.Name);
            for (var x = t; x != null; x = x.BaseName is { } b ? types.GetValueOrDefault(b) : null)
                foreach (var m in x.Members)
                {
                    if (m.Kind is CatalogMemberKind.Constructor or CatalogMemberKind.Field) continue;
                    var field = table.At(m.Name);
                    if (m.Kind != CatalogMemberKind.StaticField) continue;
                    field.Open = true;
                    if (m.CanWrite) field.Writable = true;
                }
        }
        foreach (var e in catalog_.Enums)
            foreach (var (name, _) in e.Members) root.At(e.Name).At(name);
        foreach (var v in ValueTypes)
            foreach (var (member, parameters) in valueMembers_.GetValueOrDefault(v.Name) ?? []) root.At(v.Name).At(member).Open = parameters == null;
        foreach (var f in catalog_.Functions) root.At(f);
        var sb = new StringBuilder(LuacheckRules).Append("read_globals = {\n");
        foreach (var (name, node) in root.Fields) WriteLintNode(sb, name, node, 1);
        return sb.Append("}\n").ToString();
    }

    static void WriteLintNode(StringBuilder sb, string name, LintNode node, int depth)
    {
        var indent = new string(' ', depth * 2);
        var key = System.Text.RegularExpressions.Regex.IsMatch(name, "^[A-Za-z_][A-Za-z0-9_]*$") && Array.IndexOf(LuaKeywords, name) < 0 ? name : $"[\"{name}\"]";
        var marks = new List<string>();
        if (node.Writable) marks.Add("read_only = false");
        if (node.Open) marks.Add("other_fields = true");
        sb.Append(indent).Append(key).Append(" = {").Append(marks.Count > 0 ? " " + string.Join(", ", marks) : "");
        if (node.Fields.Count > 0)
        {
            sb.Append(marks.Count > 0 ? ", fields = {\n" : " fields = {\n");
            foreach (var (child, sub) in node.Fields) WriteLintNode(sb, child, sub, depth + 1);
            sb.Append(indent).Append("}");
        }
        sb.Append(" },\n");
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
        string? self = method ? owner : null;
        var first = m.Forms[0];
        sb.Append('\n');
        var names = ParameterNames(first);
        for (int i = 0; i < first.Parameters.Count; i++) sb.Append("---@param ").Append(names[i]).Append(' ').Append(LuaType(first.Parameters[i])).Append('\n');
        if (!first.Known) sb.Append("---@param ... any\n---@return any\n");
        else
        {
            if (first.Rest != null) sb.Append("---@param ... ").Append(LuaType(first.Rest)).Append('\n');
            foreach (var (type, name) in Results(first))
                sb.Append("---@return ").Append(LuaType(type)).Append(name != null ? " " + name : "").Append('\n');
        }
        foreach (var form in m.Forms.Skip(1)) sb.Append("---@overload ").Append(FunctionType(form, self, null)).Append('\n');
        foreach (var form in m.Forms)
            foreach (var overload in KindOverloads(form, self)) sb.Append("---@overload ").Append(overload).Append('\n');
        var list = first.Known ? names.AsEnumerable() : [];
        if (!first.Known || first.Rest != null) list = list.Append("...");
        sb.Append("function ").Append(owner).Append(method ? ':' : '.').Append(m.Name).Append('(').Append(string.Join(", ", list)).Append(") end\n");
    }

    /// <summary>A form's results: one per element of a tuple result, with its name; none for no result.</summary>
    static IEnumerable<(Type Type, string? Name)> Results(CatalogForm form)
    {
        if (form.Result == null) return [];
        if (form.ResultNames is { } names) return form.Result.GetGenericArguments().Select((t, i) => (t, (string?)names[i]));
        return [(form.Result, null)];
    }

    /// <summary>The overloads a form gets from the kind names its parameters take (see <see cref="KindNames"/>).</summary>
    IEnumerable<string> KindOverloads(CatalogForm form, string? self)
    {
        if (!form.Known) yield break;
        foreach (var k in kinds_)
        {
            int at = form.Names.ToList().IndexOf(k.Parameter);
            if (at < 0 || !(Mentions(form.Result, k.Base) || form.Parameters.Any(p => p.IsSubclassOf(typeof(Delegate)) && Mentions(p, k.Base)))) continue;
            foreach (var (name, type) in k.Kinds)
            {
                yield return FunctionType(form, self, null, (k.Base, type), (at, "\"" + name + "\""));
                if (form.Parameters[at] != typeof(string)) yield return FunctionType(form, self, null, (k.Base, type), (at, LuaType(type)));
            }
        }
    }

    /// <summary>Whether a type is <paramref name="kind"/> or carries it (a callback's parameter, a sequence's element).</summary>
    static bool Mentions(Type? t, Type kind)
    {
        if (t == null) return false;
        if (t == kind) return true;
        if (t.IsSubclassOf(typeof(Delegate)) && t.GetMethod("Invoke") is { } invoke)
            return Mentions(invoke.ReturnType, kind) || invoke.GetParameters().Any(p => Mentions(p.ParameterType, kind));
        return t.IsGenericType && t.GetGenericArguments().Any(a => Mentions(a, kind));
    }

    void WriteGlobalFunction(string name)
    {
        var sb = FileOf(name);
        sb.Append("\n---@param ... any\n---@return any\nfunction ").Append(name).Append("(...) end\n");
    }

    /// <summary>The globals the host sets before the first script runs.</summary>
    void WriteHostGlobals()
    {
        var sb = FileOf(Game.ScriptGlobals[0]);
        foreach (var name in Game.ScriptGlobals)
            sb.Append("\n-- Set to true by the host before the first script runs.\n---@type boolean\n").Append(name).Append(" = true\n");
    }

    /// <param name="swap">A type written as another (a kind's base as the kind).</param>
    /// <param name="fixedParameter">A parameter written with a type of its own (a kind's name).</param>
    string FunctionType(CatalogForm form, string? self, string? result, (Type From, Type To)? swap = null, (int At, string Type)? fixedParameter = null)
    {
        if (!form.Known) return "fun(...): any";
        var names = ParameterNames(form);
        var ps = form.Parameters.Select((p, i) => names[i] + ": " + (fixedParameter?.At == i ? fixedParameter.Value.Type : LuaType(p, swap)));
        if (form.Rest != null) ps = ps.Append("...: " + LuaType(form.Rest));
        if (self != null) ps = ps.Prepend("self: " + self);
        var r = result ?? (Results(form).Any() ? string.Join(", ", Results(form).Select(x => LuaType(x.Type, swap))) : null);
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

    /// <summary>The annotation type of a host type as it crosses into Lua; <paramref name="swap"/> writes one type as another.</summary>
    public string LuaType(Type? t, (Type From, Type To)? swap = null)
    {
        if (t == null || t == typeof(void)) return "nil";
        if (swap is { } s && t == s.From) t = s.To;
        if (Nullable.GetUnderlyingType(t) is { } inner) return LuaType(inner, swap) + "?";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(LuaSequence<>))
        {
            var element = LuaType(t.GetGenericArguments()[0], swap);
            return (element.Contains(' ') || element.EndsWith('?') ? "(" + element + ")" : element) + "[]";
        }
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
            var ps = invoke.GetParameters().Select((p, i) => (p.Name ?? "a" + (i + 1)) + ": " + LuaType(p.ParameterType, swap));
            var r = invoke.ReturnType == typeof(void) ? "" : ": " + LuaType(invoke.ReturnType, swap);
            return "fun(" + string.Join(", ", ps) + ")" + r;
        }
        // A host object crosses as its nearest registered type.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (names_.TryGetValue(b, out var baseName)) return baseName;
        return "any";
    }
}
