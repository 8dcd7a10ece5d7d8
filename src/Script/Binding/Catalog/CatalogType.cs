namespace Tollmire.Script.Binding.Catalog;

/// <summary>A registered type as scripts see it: its global name, its base's name and its members, in name order.</summary>
public sealed record CatalogType(string Name, Type ClrType, string? BaseName, bool IsStaticOnly, IReadOnlyList<CatalogMember> Members);
