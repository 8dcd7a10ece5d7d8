using System.Text.Json;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// Reads templates (".template") and scenes (".scene"): JSON object trees of scene objects.
/// <code>
/// object    = { "name": "Tower", "active": true, "tag": "", "layer": 0,
///               "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z],
///               "components": [ component, ... ], "children": [ object, ... ] }
/// component = { "type": "ShapeRenderer", ...fields of that type... }
/// template  = object
/// scene     = { "objects": [ object, ... ] }
/// </code>
/// Every member is optional (name "Scene Object", active, identity placement, no components or
/// children). Components are made by the reader registered under "type" in <see cref="ComponentRegistry"/>;
/// an unknown type is logged and skipped. References to other assets are resource paths without
/// extension, loaded through the <see cref="AssetReadContext"/>. The tree is built as templates so no
/// component runs before all fields are set; live objects are clones of it.
/// </summary>
public static class ObjectTreeReader
{
    /// <summary>The template's root, built as a template object.</summary>
    public static SceneObject ReadTemplate(string text, AssetReadContext context)
    {
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a template must be a JSON object");
        var root = ReadObject(doc.RootElement, null, context);
        context.RunLater(root);
        return root;
    }

    /// <summary>The top-level objects of a scene, each built as a template object.</summary>
    public static List<SceneObject> ReadScene(string text, AssetReadContext context)
    {
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a scene must be a JSON object");
        var roots = new List<SceneObject>();
        if (AssetReadContext.Member(doc.RootElement, "objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new FormatException("\"objects\" must be an array");
            foreach (var obj in objects.EnumerateArray())
            {
                // Paths in a top-level object lead from that object, so its steps run before the next one is read.
                var root = ReadObject(obj, null, context);
                context.RunLater(root);
                roots.Add(root);
            }
        }
        return roots;
    }

    static JsonDocument Parse(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
    }

    static SceneObject ReadObject(JsonElement stored, Transform? parent, AssetReadContext context)
    {
        if (stored.ValueKind != JsonValueKind.Object) throw new FormatException("a scene object must be a JSON object");
        var obj = new SceneObject(World.Current, AssetReadContext.String(stored, "name", "Scene Object")!, template: true)
        {
            Tag = AssetReadContext.String(stored, "tag", "")!,
            Layer = AssetReadContext.Int(stored, "layer"),
        };
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.Transform.LocalPosition = AssetReadContext.Vector3(stored, "position");
        obj.Transform.LocalRotation = MathUtil.FromEuler(AssetReadContext.Vector3(stored, "rotation"));
        obj.Transform.LocalScale = AssetReadContext.Vector3(stored, "scale", System.Numerics.Vector3.One);
        obj.SetActive(AssetReadContext.Bool(stored, "active", true));
        if (AssetReadContext.Member(stored, "components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new FormatException("\"components\" must be an array");
            foreach (var c in components.EnumerateArray()) AddComponent(obj, c, context);
        }
        if (AssetReadContext.Member(stored, "children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new FormatException("\"children\" must be an array");
            foreach (var child in children.EnumerateArray()) ReadObject(child, obj.Transform, context);
        }
        return obj;
    }

    static void AddComponent(SceneObject obj, JsonElement stored, AssetReadContext context)
    {
        if (stored.ValueKind != JsonValueKind.Object) throw new FormatException("a component must be a JSON object");
        string type = AssetReadContext.String(stored, "type") ?? throw new FormatException("a component needs a \"type\"");
        var reader = ComponentRegistry.FindComponent(type);
        if (reader == null)
        {
            Log.Warning("[Assets] {0}: unknown component type {1} on '{2}' skipped", context.AssetName, type, obj.Name);
            return;
        }
        obj.AddComponent(reader(stored, context));
    }
}
