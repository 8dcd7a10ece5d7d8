namespace Tollmire.Script.Binding.Catalog;

/// <summary>A registered member: a function with its forms, or a field with its type and which ways it may be used.</summary>
public sealed record CatalogMember(string Name, CatalogMemberKind Kind, IReadOnlyList<CatalogForm> Forms, Type? ValueType, bool CanRead, bool CanWrite);
