using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding.Catalog;

/// <summary>
/// A read-only description of everything a binder has registered, for tools such as the type-stub
/// writer; nothing on a call path uses it. Names and kinds come from the binder's own tables. Types
/// come from the typed lambdas that the registration passed: every entry the binder keeps is a closure
/// over that lambda, so the lambda's delegate type (Func or Action) gives the parameters and the
/// result. A hand-written function has none: its form is marked unknown.
/// </summary>
public sealed class BindingCatalog
{
    public IReadOnlyList<CatalogType> Types { get; }
    public IReadOnlyList<CatalogEnum> Enums { get; }
    /// <summary>Hand-written global functions (<see cref="LuaBinder.Function"/>), by full name.</summary>
    public IReadOnlyList<string> Functions { get; }

    BindingCatalog(IReadOnlyList<CatalogType> types, IReadOnlyList<CatalogEnum> enums, IReadOnlyList<string> functions)
    {
        Types = types;
        Enums = enums;
        Functions = functions;
    }

    /// <summary>Describes the registrations of <paramref name="b"/>. Main thread, between calls.</summary>
    public static BindingCatalog Of(LuaBinder b)
    {
        var types = b.RegisteredTypes().Select(t => Describe(b, t)).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        var enums = b.RegisteredEnums.Select(e => new CatalogEnum(e.Name, e.Type,
            [.. Enum.GetNames(e.Type).Zip(Enum.GetValuesAsUnderlyingType(e.Type).Cast<object>(),
                (n, v) => (n, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)))])).ToList();
        return new BindingCatalog(types, enums, [.. b.RegisteredFunctions]);
    }

    static CatalogType Describe(LuaBinder b, BoundType t)
    {
        var L = b.State;
        var members = new List<CatalogMember>();
        var methods = Entries(L, t.MembersRef);
        foreach (var (name, set) in t.Functions)
        {
            var forms = set.Declared.Count > 0 ? set.Declared.Select(DeclaredForm).ToList()
                : set.Forms.Select(f => FormOf(f.Call, name == "__call", methods.TryGetValue(name, out var v) && v is null)).ToList();
            var kind = name == "__call" ? CatalogMemberKind.Constructor
                : methods.TryGetValue(name, out var entry) && entry is null ? CatalogMemberKind.Method : CatalogMemberKind.StaticFunction;
            members.Add(new CatalogMember(name == "__call" ? t.Name : name, kind, forms, null, true, false));
        }
        members.AddRange(Fields(methods, Entries(L, t.SettersRef), CatalogMemberKind.Field,
            id => b.Getters[id], id => b.Setters[id]));
        members.AddRange(Fields(Entries(L, t.StaticGettersRef), Entries(L, t.StaticSettersRef), CatalogMemberKind.StaticField,
            id => b.StaticGetters[id], id => b.StaticSetters[id]));
        members.Sort((x, y) => (x.Kind == CatalogMemberKind.Constructor ? 0 : 1).CompareTo(y.Kind == CatalogMemberKind.Constructor ? 0 : 1) is var c and not 0
            ? c : string.CompareOrdinal(x.Name, y.Name));
        return new CatalogType(t.Name, t.ClrType, t.Base?.Name, t.ClrType == typeof(StaticOnly), members);
    }

    /// <summary>
    /// The fields of one getter table and its setter table: a number is an accessor id, false refuses
    /// that way. An entry of the getter table that is a function (a method) is left out: null here.
    /// </summary>
    static IEnumerable<CatalogMember> Fields(Dictionary<string, long?> getters, Dictionary<string, long?> setters, CatalogMemberKind kind,
        Func<int, Delegate> getter, Func<int, Delegate> setter)
    {
        foreach (var name in getters.Keys.Union(setters.Keys).Order(StringComparer.Ordinal))
        {
            bool inGetters = getters.TryGetValue(name, out var g);
            if (inGetters && g is null) continue; // a method
            setters.TryGetValue(name, out var s);
            bool read = g > 0, write = s > 0;
            if (!read && !write) continue;
            var type = read ? ValueOf(getter((int)g!.Value), result: true) : ValueOf(setter((int)s!.Value), result: false);
            yield return new CatalogMember(name, kind, [], type, read, write);
        }
    }

    /// <summary>
    /// The entries of a registry table by name: a number as itself, false as -1, a function as null.
    /// </summary>
    static Dictionary<string, long?> Entries(nint L, int tableRef)
    {
        var entries = new Dictionary<string, long?>(StringComparer.Ordinal);
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, tableRef);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -2) == TString)
            {
                var name = Native.LuaApi.ToString(L, -2)!;
                entries[name] = lua_type(L, -1) switch
                {
                    TNumber => lua_tointeger(L, -1),
                    TBoolean => -1,
                    _ => null,
                };
            }
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return entries;
    }

    static CatalogForm FormOf(Delegate call, bool constructor, bool method)
    {
        var typed = Lambda(call);
        if (typed == null) return new CatalogForm([], [], null, Known: false);
        var args = typed.GetType().GetGenericArguments();
        bool func = typed.GetType().Name.StartsWith("Func", StringComparison.Ordinal);
        var parameters = func ? args[..^1] : args;
        var names = typed.Method.GetParameters().Select(p => p.Name ?? "").ToArray();
        // A lambda compiled as a static method may carry its closure as a first parameter of its own.
        if (names.Length > parameters.Length) names = names[^parameters.Length..];
        if (method && !constructor) { parameters = parameters[1..]; names = names.Length > 0 ? names[1..] : names; }
        if (names.Length != parameters.Length) names = [.. parameters.Select((_, i) => "")];
        return new CatalogForm(parameters, names, func ? args[^1] : null);
    }

    /// <summary>A hand-written function's form as its registration declared it: a delegate type's signature.</summary>
    // The forms are read by reflection for the stub writer and the console's completion; a trimmed or
    // natively compiled player may lack that metadata, and then the member is listed without its form.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "a form the trimmed player cannot read is listed as unknown")]
    static CatalogForm DeclaredForm(Type signature)
    {
        var invoke = signature.GetMethod("Invoke");
        if (invoke == null) return new CatalogForm([], [], null, Known: false);
        var parameters = invoke.GetParameters();
        Type? rest = null;
        if (parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute), false))
        {
            rest = parameters[^1].ParameterType.GetElementType();
            parameters = parameters[..^1];
        }
        var result = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
        IReadOnlyList<string>? resultNames = null;
        if (result is { IsGenericType: true } && result.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            var names = invoke.ReturnParameter.GetCustomAttribute<System.Runtime.CompilerServices.TupleElementNamesAttribute>()?.TransformNames;
            resultNames = [.. result.GetGenericArguments().Select((_, i) => names?[i] ?? "r" + (i + 1))];
        }
        return new CatalogForm([.. parameters.Select(p => p.ParameterType)], [.. parameters.Select(p => p.Name ?? "")], result)
        {
            ResultNames = resultNames,
            Rest = rest,
        };
    }

    /// <summary>The type of a field from its accessor's lambda: a getter's result, a setter's last parameter.</summary>
    static Type? ValueOf(Delegate accessor, bool result)
    {
        var typed = Lambda(accessor, result ? "get" : "set");
        if (typed == null) return null;
        var args = typed.GetType().GetGenericArguments();
        return args[^1];
    }

    /// <summary>The Func or Action that a binder entry closes over, if there is one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "a closure the trimmed player cannot read gives no form, listed as unknown")]
    static Delegate? Lambda(Delegate entry, string? preferred = null)
    {
        var target = entry.Target;
        if (target == null) return null;
        Delegate? found = null;
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.GetValue(target) is not Delegate d || !IsFuncOrAction(d.GetType())) continue;
            if (field.Name == preferred) return d;
            found ??= d;
        }
        return found;
    }

    static bool IsFuncOrAction(Type t) =>
        t.Namespace == "System" && (t.Name.StartsWith("Func`", StringComparison.Ordinal) || t.Name.StartsWith("Action", StringComparison.Ordinal));
}
