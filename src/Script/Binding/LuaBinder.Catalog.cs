namespace Tollmire.Script.Binding;

// What the registration keeps for tools that describe it (Catalog/BindingCatalog); not used on call paths.
public sealed partial class LuaBinder
{
    readonly List<(string Name, Type Type)> enums_ = [];
    readonly List<string> functions_ = [];

    internal IReadOnlyList<(string Name, Type Type)> RegisteredEnums => enums_;
    internal IReadOnlyList<string> RegisteredFunctions => functions_;

    /// <summary>Every registered type with a global name (the binder's own object type has none).</summary>
    internal IEnumerable<BoundType> RegisteredTypes() => types_.Values.Concat(staticTypes_.Values);
}
