namespace Tollmire.Script.Binding.Catalog;

/// <summary>
/// One form of a function: its parameters (without the object of a method) with the names the
/// registration's lambda gave them, and its result type, null for none. A hand-written function reads
/// its own arguments: <see cref="Known"/> is false and the lists are empty, unless the registration
/// declared its forms. A declared form may return several results (<see cref="ResultNames"/> names
/// each element of its tuple result) and take any further arguments (<see cref="Rest"/>, their type).
/// </summary>
public sealed record CatalogForm(IReadOnlyList<Type> Parameters, IReadOnlyList<string> Names, Type? Result, bool Known = true)
{
    /// <summary>The names of a tuple result's elements, one per result; null for a single result.</summary>
    public IReadOnlyList<string>? ResultNames { get; init; }

    /// <summary>The type of any further arguments (a <c>params</c> array's elements); null when there are none.</summary>
    public Type? Rest { get; init; }
}
