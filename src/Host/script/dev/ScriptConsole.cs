using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Diagnostics;
using Tollmire.Engine.Logging;
using Tollmire.Script;
using Tollmire.Script.Binding.Catalog;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Dev;

/// <summary>
/// The developer console's evaluator: runs typed chunks in the game's own script state. A chunk is
/// compiled as "return CHUNK" first (so an expression shows its value) and else as statements, in the
/// environment of script_console.lua (globals read and written through; print goes to the console), and
/// run through the binder's protected call like every other call into Lua. Results come back as one
/// line (tables one level deep, host objects by type and name); warnings and errors logged while it
/// runs come back too. Tab completion reads the names of tables and the registered members of host
/// types (the binding catalog, read once on the first Tab). Nothing is loaded until the first use.
/// </summary>
public sealed class ScriptConsole(LuaServer server) : IConsoleEvaluator
{
    const string ChunkName = "=console";
    const string IncompleteMark = "<eof>";
    int helperRef_ = -1;
    bool helperFailed_;
    Dictionary<string, CatalogType>? types_;

    public ConsoleReply Run(string chunk)
    {
        if (!Ready(out var refusal)) return ConsoleReply.Error(refusal);
        var L = server.State;
        int top = lua_gettop(L);
        var lines = new List<ConsoleLine>();
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            if (!Compile(L, chunk, out var syntaxError))
                return syntaxError.EndsWith(IncompleteMark, StringComparison.Ordinal) ? new ConsoleReply(true, []) : ConsoleReply.Error(syntaxError);
            // A main chunk's first upvalue is its environment.
            PushHelper(L, "env");
            if (!SetUpvalue(L, -2, 1)) lua_settop(L, -2);
            int fn = lua_gettop(L);
            bool ok = server.Binder.ProtectedCall(L, 0, MultRet);
            string? shown = null;
            if (ok)
            {
                int results = lua_gettop(L) - fn + 1;
                if (results > 0) shown = CallHelper(L, "show", results);
            }
            lua_settop(L, top);
            if (CallHelper(L, "takePrinted", 0) is { } printed) lines.Add(new(ConsoleLineKind.Output, printed));
            Log.RemoveSink(capture);
            AddLogged(lines, capture, ok);
            if (shown is { Length: > 0 }) lines.Add(new(ConsoleLineKind.Output, shown));
            return new ConsoleReply(false, lines);
        }
        finally
        {
            Log.RemoveSink(capture);
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The warnings and errors logged while the chunk ran. When the chunk failed, its own error is the
    /// last one logged; the console shows its message and the trace lines that point into scripts.
    /// </summary>
    static void AddLogged(List<ConsoleLine> lines, CaptureLogSink capture, bool ok)
    {
        var logged = capture.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        for (int i = 0; i < logged.Count; i++)
        {
            var (level, message) = logged[i];
            bool failure = !ok && i == logged.Count - 1 && level == LogLevel.Error;
            lines.Add(new(level == LogLevel.Warning ? ConsoleLineKind.Warning : ConsoleLineKind.Error, failure ? ErrorText(message) : message));
        }
        if (!ok && (logged.Count == 0 || logged[^1].Level != LogLevel.Error)) lines.Add(new(ConsoleLineKind.Error, "the chunk failed (see the log)"));
    }

    /// <summary>An error with its trace cut to the lines in scripts: not the host's, nor the console line's own.</summary>
    static string ErrorText(string message)
    {
        int trace = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (trace < 0) return message;
        var frames = message[(trace + 1)..].Split('\n').Skip(1).Select(f => f.Trim())
            .Where(f => f.Length > 0 && !f.StartsWith("[C]", StringComparison.Ordinal) && !f.StartsWith(ChunkName[1..] + ":", StringComparison.Ordinal)
                && !f.StartsWith("(...", StringComparison.Ordinal)).ToList();
        return frames.Count == 0 ? message[..trace] : message[..trace] + "\n" + string.Join("\n", frames.Select(f => "  " + f));
    }

    /// <summary>
    /// Leaves the compiled chunk on the stack; or false with the syntax error: the statement form's,
    /// unless that form already fails at its first token, where the line was meant as an expression.
    /// </summary>
    static bool Compile(nint L, string chunk, out string error)
    {
        error = "";
        if (LoadBuffer(L, Encoding.UTF8.GetBytes("return " + chunk), ChunkName) == Ok) return true;
        string expressionError = Tollmire.Script.Native.LuaApi.ToString(L, -1) ?? "syntax error";
        lua_settop(L, -2);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), ChunkName) == Ok) return true;
        error = Tollmire.Script.Native.LuaApi.ToString(L, -1) ?? "syntax error";
        lua_settop(L, -2);
        var first = chunk.TrimStart().Split([' ', '\t', '\n', '(', '+', '-', '*', '/', '.', ','], 2)[0];
        if (first.Length > 0 && error.EndsWith($"near '{first}'", StringComparison.Ordinal)) error = expressionError;
        return false;
    }

    public ConsoleCompletion Complete(string line)
    {
        var none = new ConsoleCompletion(line, []);
        if (!Ready(out _)) return none;
        var (path, separator, partial) = TrailingName(line);
        if (path == null) return none;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var (kind, typeName, own) = Inspect(path);
        foreach (var n in own) names.Add(n);
        if (typeName != null) AddRegistered(names, typeName, kind == "userdata", separator == ':');
        var fitting = names.Where(n => n.StartsWith(partial, StringComparison.Ordinal)).ToList();
        if (fitting.Count == 0) return none;
        string common = fitting.Aggregate((a, b) => a[..CommonLength(a, b)]);
        string head = line[..(line.Length - partial.Length)];
        return new ConsoleCompletion(head + common, fitting.Count > 1 ? fitting : []);
    }

    static int CommonLength(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length), i = 0;
        while (i < n && a[i] == b[i]) i++;
        return i;
    }

    /// <summary>
    /// The dotted name being typed at the end of the line: the names before the last "." or ":", that
    /// separator ('\0' for a global) and the partial name after it; a null path when it is no name.
    /// </summary>
    internal static (string[]? Path, char Separator, string Partial) TrailingName(string line)
    {
        int start = line.Length;
        while (start > 0 && (char.IsAsciiLetterOrDigit(line[start - 1]) || line[start - 1] is '_' or '.' or ':')) start--;
        var name = line[start..];
        int cut = name.LastIndexOfAny(['.', ':']);
        string partial = name[(cut + 1)..];
        if (cut < 0) return (name.Length == 0 || char.IsAsciiLetter(name[0]) || name[0] == '_' ? [] : null, '\0', partial);
        var parts = name[..cut].Split('.');
        bool valid = parts.All(p => p.Length > 0 && !char.IsAsciiDigit(p[0]) && !p.Contains(':'));
        return (valid ? parts : null, name[cut], partial);
    }

    /// <summary>The value at a path of names: its Lua type, its registered type's name, its own names.</summary>
    (string Kind, string? TypeName, string[] Names) Inspect(string[] path)
    {
        var L = server.State;
        int top = lua_gettop(L);
        try
        {
            if (types_ == null) LoadCatalog(L);
            PushHelper(L, "inspect");
            foreach (var p in path) PushString(L, p);
            if (!server.Binder.ProtectedCall(L, path.Length, 3)) return ("nil", null, []);
            return (Tollmire.Script.Native.LuaApi.ToString(L, top + 1) ?? "nil", Tollmire.Script.Native.LuaApi.ToString(L, top + 2),
                (Tollmire.Script.Native.LuaApi.ToString(L, top + 3) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The registered members of a type and its bases: instance members for a host object, static ones for a type table.</summary>
    void AddRegistered(SortedSet<string> names, string typeName, bool instance, bool methodsOnly)
    {
        var types = types_!;
        for (var t = types.GetValueOrDefault(typeName); t != null; t = t.BaseName is { } b ? types.GetValueOrDefault(b) : null)
            foreach (var m in t.Members)
            {
                bool wanted = instance
                    ? m.Kind == CatalogMemberKind.Method || (!methodsOnly && m.Kind == CatalogMemberKind.Field && m.CanRead)
                    : m.Kind is CatalogMemberKind.StaticFunction or CatalogMemberKind.StaticField;
                if (wanted) names.Add(m.Name);
            }
    }

    /// <summary>Reads the binding catalog once and tells the Lua half which tables are type tables.</summary>
    void LoadCatalog(nint L)
    {
        var catalog = BindingCatalog.Of(server.Binder);
        types_ = catalog.Types.ToDictionary(t => t.Name, StringComparer.Ordinal);
        int top = lua_gettop(L);
        PushHelper(L, "nameTypeTables");
        PushString(L, string.Join("\n", types_.Keys));
        server.Binder.ProtectedCall(L, 1, 0);
        lua_settop(L, top);
    }

    bool Ready(out string refusal)
    {
        refusal = "";
        if (server.Binder.IsClosed) refusal = "the script engine has been closed";
        else if (!server.Binder.OnMainThread) refusal = "the console runs on the main thread only";
        else if (!LoadHelper()) refusal = "the console could not start (see the log)";
        return refusal.Length == 0;
    }

    /// <summary>Runs script_console.lua once and keeps its table in the registry.</summary>
    bool LoadHelper()
    {
        if (helperRef_ >= 0) return true;
        if (helperFailed_) return false;
        var L = server.State;
        int top = lua_gettop(L);
        string source;
        using (var stream = typeof(ScriptConsole).Assembly.GetManifestResourceStream("Tollmire.Host.script_console.lua")!)
        using (var reader = new StreamReader(stream))
            source = reader.ReadToEnd();
        bool ok = LoadBuffer(L, Encoding.UTF8.GetBytes(source), "@script_console.lua") == Ok;
        if (!ok) Log.Error("Console: {0}", Tollmire.Script.Native.LuaApi.ToString(L, -1));
        else
        {
            PushGlobalTable(L);
            server.Binder.PushFunction(L, Describe, "describe");
            ok = server.Binder.ProtectedCall(L, 2, 1) && lua_type(L, -1) == TTable;
        }
        if (ok) helperRef_ = luaL_ref(L, RegistryIndex);
        helperFailed_ = !ok;
        lua_settop(L, top);
        return ok;
    }

    void PushHelper(nint L, string name)
    {
        lua_rawgeti(L, RegistryIndex, helperRef_);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>Calls a helper function with the <paramref name="args"/> values on the stack top; its text result, or null.</summary>
    string? CallHelper(nint L, string name, int args)
    {
        PushHelper(L, name);
        lua_rotate(L, -1 - args, 1);
        int at = lua_gettop(L) - args;
        if (!server.Binder.ProtectedCall(L, args, 1)) return null;
        var text = lua_type(L, at) == TString ? Tollmire.Script.Native.LuaApi.ToString(L, at) : null;
        lua_settop(L, at - 1);
        return text;
    }

    /// <summary>(host object) → its text ("Tollmire.Engine.SceneObject \"Tower\"") and its type's script name.</summary>
    int Describe(nint L)
    {
        var o = server.Binder.ToObject(L, 1);
        if (o == null)
        {
            PushString(L, "userdata");
            return 1;
        }
        string type = server.Binder.ScriptTypeName(o.GetType());
        var (name, destroyed) = o switch
        {
            SceneObject s => (s.Name, s.IsDestroyed),
            Component c => (c.Name, c.IsDestroyed),
            Transform t => (t.SceneObject.Name, t.SceneObject.IsDestroyed),
            Asset a => (a.Name, false),
            _ => ((string?)null, false),
        };
        var text = name == null ? type : $"{type} \"{name}\"";
        PushString(L, destroyed ? text + " (destroyed)" : text);
        PushString(L, type);
        return 2;
    }
}
