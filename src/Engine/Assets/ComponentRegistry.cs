using System.Text.Json;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Makes a component from its stored form: the JSON object of the component, with "type" and its
/// fields as members. The reader creates the component and sets its fields; it is not attached yet.
/// </summary>
public delegate Component ComponentReader(JsonElement stored, AssetReadContext context);

/// <summary>Makes a configuration asset from its stored JSON object (with "type" and its fields).</summary>
public delegate Asset ConfigReader(JsonElement stored, AssetReadContext context);

/// <summary>
/// Component and configuration types by the names used in templates, scenes and configuration
/// assets. Each type registers one hand-written reader; no reflection is used. Register at start-up,
/// before the first scene loads; a later registration of the same name replaces the earlier one.
/// </summary>
public static class ComponentRegistry
{
    static readonly Dictionary<string, ComponentReader> components_ = new(StringComparer.Ordinal);
    static readonly Dictionary<string, ConfigReader> configs_ = new(StringComparer.Ordinal);
    static readonly object gate_ = new();

    static ComponentRegistry() => EngineComponents.Register();

    public static void Register(string typeName, ComponentReader reader)
    {
        lock (gate_) components_[typeName] = reader;
    }

    public static void RegisterConfig(string typeName, ConfigReader reader)
    {
        lock (gate_) configs_[typeName] = reader;
    }

    public static ComponentReader? FindComponent(string typeName)
    {
        lock (gate_) return components_.GetValueOrDefault(typeName);
    }

    public static ConfigReader? FindConfig(string typeName)
    {
        lock (gate_) return configs_.GetValueOrDefault(typeName);
    }
}
