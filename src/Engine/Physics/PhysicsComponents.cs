using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Physics;

/// <summary>Stored forms of the colliders; every one also takes "center": [x, y, z] and "isTrigger".</summary>
internal static class PhysicsComponents
{
    public static void Register()
    {
        // { "type": "BoxCollider", "size": [1, 1, 1] }
        ComponentRegistry.Register("BoxCollider", static (s, _) => Common(s, new BoxCollider { Size = AssetReadContext.Vector3(s, "size", System.Numerics.Vector3.One) }));
        // { "type": "SphereCollider", "radius": 0.5 }
        ComponentRegistry.Register("SphereCollider", static (s, _) => Common(s, new SphereCollider { Radius = AssetReadContext.Float(s, "radius", 0.5f) }));
        // { "type": "CapsuleCollider", "radius": 0.5, "height": 2 }
        ComponentRegistry.Register("CapsuleCollider", static (s, _) => Common(s, new CapsuleCollider
        {
            Radius = AssetReadContext.Float(s, "radius", 0.5f),
            Height = AssetReadContext.Float(s, "height", 2f),
        }));
    }

    static Collider Common(System.Text.Json.JsonElement s, Collider c)
    {
        c.Center = AssetReadContext.Vector3(s, "center");
        c.IsTrigger = AssetReadContext.Bool(s, "isTrigger");
        return c;
    }
}
