namespace Tollmire.Script.Binding.Catalog;

/// <summary>
/// One form of a function: its parameters (without the object of a method) with the names the
/// registration's lambda gave them, and its result type, null for none. A hand-written function reads
/// its own arguments: <see cref="Known"/> is false and the lists are empty.
/// </summary>
public sealed record CatalogForm(IReadOnlyList<Type> Parameters, IReadOnlyList<string> Names, Type? Result, bool Known = true);
