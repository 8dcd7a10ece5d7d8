namespace Tollmire.Script.Binding;

// What the registration keeps for tools that describe it (Catalog/BindingCatalog); not used on call paths.
public sealed partial class LuaBinder
{
    readonly List<(string Name, Type Type)> enums_ = [];

    internal IReadOnlyList<(string Name, Type Type)> RegisteredEnums => enums_;
    internal IEnumerable<string> RegisteredFunctions => others_.Where(m => m.Kind == ScriptMemberKind.Function).Select(m => m.Name);

    /// <summary>Every registered type with a global name (the binder's own object type has none).</summary>
    internal IEnumerable<BoundType> RegisteredTypes() => types_.Values.Concat(staticTypes_.Values);
}
