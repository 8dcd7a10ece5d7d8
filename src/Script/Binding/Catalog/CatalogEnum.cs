namespace Tollmire.Script.Binding.Catalog;

/// <summary>A registered enumeration: its global name and its members with their integers.</summary>
public sealed record CatalogEnum(string Name, Type ClrType, IReadOnlyList<(string Name, long Value)> Members);
