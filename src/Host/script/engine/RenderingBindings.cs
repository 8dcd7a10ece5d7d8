/*
 * Registers cameras, renderers, sprites, sorting layers and particle emitters on a LuaBinder, in
 * separate Register methods for enums, cameras, renderers and particles. Most members are direct
 * lambdas over engine properties. The exceptions are helpers that scripts need: PointAtHeight
 * intersects a camera ray with a level plane, and ReadWorldToScreen exchanges plain numbers over
 * the Lua stack. Picking on the ground joins two of the types: ScreenToRay on a camera yields the
 * ray on which PointAtHeight is then called. The class itself stores nothing between calls.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Tween;

namespace Tollmire.Host.Script.Engine;

/// <summary>Cameras, renderers, sprites, sorting layers and particles as scripts see them.</summary>
public static class RenderingBindings
{
    const string Ns = "Tollmire.Engine.Rendering.";

    /// <summary>
    /// These enums type the projection field of cameras and the shape field of shape renderers.
    /// </summary>
    public static void RegisterEnums(LuaBinder b)
    {
        b.Enum<Projection>(Ns + "Projection");
        b.Enum<Shape>(Ns + "Shape");
    }

    /// <summary>A camera, and the world ray it returns for a screen point (origin and unit direction).</summary>
    public static void RegisterCamera(LuaBinder b)
    {
        // The ray is a plain tuple, and tuple element names don't exist at run time, so any pair
        // of Vector3 values has this same host type. GetPoint measures true distance only because
        // the direction has unit length: from (0, 10, 0) along (0, -1, 0), distance 4 gives (0, 6,
        // 0).
        b.Type<(Vector3 Origin, Vector3 Direction)>(Ns + "Ray")
            .ReadOnly("origin", r => r.Origin)
            .ReadOnly("direction", r => r.Direction)
            .Method("GetPoint", ((Vector3 Origin, Vector3 Direction) r, float distance) => r.Origin + r.Direction * distance)
            .Method("PointAtHeight", ((Vector3 Origin, Vector3 Direction) r, float y) => PointAtHeight(r.Origin, r.Direction, y));
        // WorldToScreen returns a vector, while its Raw twin ReadWorldToScreen returns three
        // numbers. ScreenToRay returns the tuple registered above as Ray. Shake without vibrato
        // leaves that value to the engine. Main and ScreenSize are static and read again at each
        // access, so a script that keeps the result doesn't see later changes of the main camera.
        b.Type<Camera>(Ns + "Camera").Base<Component>()
            .Field("projection", c => c.Projection, (c, v) => c.Projection = v)
            .Field("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Field("orthoHalfHeight", c => c.OrthoHalfHeight, (c, v) => c.OrthoHalfHeight = v)
            .Field("near", c => c.Near, (c, v) => c.Near = v)
            .Field("far", c => c.Far, (c, v) => c.Far = v)
            .Field("background", c => c.Background, (c, v) => c.Background = v)
            .Field("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Method("WorldToScreen", (Camera c, Vector3 world) => c.WorldToScreen(world))
            .Raw("ReadWorldToScreen", L => ReadWorldToScreen(b, L), typeof(ReadWorldToScreenForm))
            .Method("ScreenToRay", (Camera c, Vector2 screen) => c.ScreenToRay(screen))
            .Method("FieldOfViewTo", (Camera c, float end, float duration) => c.FieldOfViewTo(end, duration))
            .Method("MoveTo", (Camera c, Vector3 end, float duration) => c.MoveTo(end, duration))
            .Method("Shake", (Camera c, float duration, Vector3 strength) => c.Shake(duration, strength))
            .Method("Shake", (Camera c, float duration, Vector3 strength, int vibrato) => c.Shake(duration, strength, vibrato))
            .StaticReadOnly("Main", () => Camera.Main)
            .StaticReadOnly("ScreenSize", () => Camera.ScreenSize);
    }

    /// <summary>The form of ReadWorldToScreen, for tools.</summary>
    delegate (float x, float y, float z) ReadWorldToScreenForm(Camera camera, float x, float y, float z);

    /// <summary>
    /// Camera.ReadWorldToScreen(camera, x, y, z): WorldToScreen of a point given as three numbers, as
    /// three numbers (screen x, y from the top left, distance along the view), so frame code that
    /// follows world points on the screen makes no vector tables.
    /// </summary>
    static int ReadWorldToScreen(LuaBinder b, nint L)
    {
        // The camera is the call's first argument, so the point's coordinates start at stack index
        // 2.
        var camera = b.Self<Camera>(L);
        var p = camera.WorldToScreen(new Vector3(Arg.Single(L, 2), Arg.Single(L, 3), Arg.Single(L, 4)));
        // Pushed in x, y, z order, since Lua returns results in the order of the pushes.
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, p.X);
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, p.Y);
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, p.Z);
        // Must match the three pushes above, as Lua takes this many values from the top of the
        // stack.
        return 3;
    }

    /// <summary>Where the ray meets the level plane at height y (picking on the ground); nil when it never does.</summary>
    static object? PointAtHeight(Vector3 origin, Vector3 direction, float y)
    {
        // A nearly level ray would make the division below blow up or divide by zero. It gives nil
        // even if it starts at height y.
        if (MathF.Abs(direction.Y) < 1e-6f) return null;
        // Solves origin.Y + t * direction.Y = y. From height 10 with direction.Y = -0.5 and y = 0,
        // t is -10 / -0.5 = 20.
        float t = (y - origin.Y) / direction.Y;
        // A negative t means the plane lies behind the ray's start, as when looking up from above
        // the ground. Zero is kept and returns the origin itself.
        return t < 0 ? null : origin + direction * t;
    }

    /// <summary>
    /// Registers the shared Renderer members first, then the kinds that name it as their base.
    /// Sprite stands apart: it is a value for SpriteRenderer's sprite field, not a component, and
    /// declares no base.
    /// </summary>
    public static void RegisterRenderers(LuaBinder b)
    {
        // The sortingLayer and sortingLayerName fields are two views of one number: writing the
        // name stores the rank that SortingLayers.Define returns, and reading it goes back through
        // NameOf. Setting material to nil throws a ScriptException that points to sharedMaterial,
        // which does accept nil.
        b.Type<Renderer>(Ns + "Renderer").Base<Component>()
            .Field("sortingLayer", r => r.SortingLayer, (r, v) => r.SortingLayer = v)
            .Field("sortingLayerName", r => SortingLayers.NameOf(r.SortingLayer), (r, v) => r.SortingLayer = SortingLayers.Define(v))
            .Field("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Field("visible", r => r.Visible, (r, v) => r.Visible = v)
            .Field("sharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Field("material", r => r.Material, (r, v) => r.Material = v ?? throw new ScriptException("a renderer's own material can't be nil; set sharedMaterial to nil instead"));
        b.Static(Ns + "SortingLayers")
            .Static("Define", (string? name) => SortingLayers.Define(name))
            .Static("NameOf", (int rank) => SortingLayers.NameOf(rank));
        b.Type<ShapeRenderer>(Ns + "ShapeRenderer").Base<Renderer>()
            .Field("shape", r => r.Shape, (r, v) => r.Shape = v)
            .Field("color", r => r.Color, (r, v) => r.Color = v)
            .Field("billboard", r => r.Billboard, (r, v) => r.Billboard = v);
        b.Type<LineRenderer>(Ns + "LineRenderer").Base<Renderer>()
            .Field("startWidth", r => r.StartWidth, (r, v) => r.StartWidth = v)
            .Field("endWidth", r => r.EndWidth, (r, v) => r.EndWidth = v)
            .Field("startColor", r => r.StartColor, (r, v) => r.StartColor = v)
            .Field("endColor", r => r.EndColor, (r, v) => r.EndColor = v)
            .Field("useWorldSpace", r => r.UseWorldSpace, (r, v) => r.UseWorldSpace = v)
            .Field("positionCount", r => r.PositionCount, (r, v) => r.PositionCount = v)
            .Method("SetPosition", (LineRenderer r, int index, Vector3 point) => r.SetPosition(index, point))
            .Method("GetPosition", (LineRenderer r, int index) => r.GetPosition(index));
        b.Type<Sprite>(Ns + "Sprite")
            .Ctor((string name, Texture texture, Vector2 size) => new Sprite(name, texture, size))
            .ReadOnly("name", s => s.Name)
            .ReadOnly("texture", s => s.Texture)
            .Field("size", s => s.Size, (s, v) => s.Size = v)
            .Field("pivot", s => s.Pivot, (s, v) => s.Pivot = v);
        // Reading size falls back in steps: the renderer's own size, then the sprite's, then zero
        // when there is no sprite. With a sprite of (2, 3) it reads (2, 3); after setting (4, 4)
        // it reads (4, 4) until UseSpriteSize clears the override. Writing back a value just read
        // also creates an override, so a later sprite change no longer affects the size.
        b.Type<SpriteRenderer>(Ns + "SpriteRenderer").Base<Renderer>()
            .Field("sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Field("color", r => r.Color, (r, v) => r.Color = v)
            .Field("flipX", r => r.FlipX, (r, v) => r.FlipX = v)
            .Field("flipY", r => r.FlipY, (r, v) => r.FlipY = v)
            .Field("size", r => r.Size ?? r.Sprite?.Size ?? Vector2.Zero, (r, v) => r.Size = v)
            .Method("UseSpriteSize", r => r.Size = null);
    }

    public static void RegisterParticles(LuaBinder b)
    {
        const string P = "Tollmire.Engine.Particles.";
        // AddBurst builds a new collection from the old bursts plus one and assigns it, so the
        // change goes through the Bursts setter; two bursts become three, with the new one last.
        // ClearBursts assigns an empty collection. Play, Stop and IsAlive have shorter forms that
        // leave withChildren, and for Stop also clear, to the engine's defaults.
        b.Type<ParticleEmitter>(P + "ParticleEmitter").Base<Component>()
            .Field("duration", e => e.Duration, (e, v) => e.Duration = v)
            .Field("looping", e => e.Looping, (e, v) => e.Looping = v)
            .Field("playOnEnable", e => e.PlayOnEnable, (e, v) => e.PlayOnEnable = v)
            .Field("useUnscaledTime", e => e.UseUnscaledTime, (e, v) => e.UseUnscaledTime = v)
            .Field("startLifetime", e => e.StartLifetime, (e, v) => e.StartLifetime = v)
            .Field("startSpeed", e => e.StartSpeed, (e, v) => e.StartSpeed = v)
            .Field("startSize", e => e.StartSize, (e, v) => e.StartSize = v)
            .Field("startColor", e => e.StartColor, (e, v) => e.StartColor = v)
            .Field("emitRate", e => e.EmitRate, (e, v) => e.EmitRate = v)
            .Field("maxParticles", e => e.MaxParticles, (e, v) => e.MaxParticles = v)
            .Field("spreadAngle", e => e.SpreadAngle, (e, v) => e.SpreadAngle = v)
            .Field("emitRadius", e => e.EmitRadius, (e, v) => e.EmitRadius = v)
            .Field("gravity", e => e.Gravity, (e, v) => e.Gravity = v)
            .Field("sizeAtBirth", e => e.SizeAtBirth, (e, v) => e.SizeAtBirth = v)
            .Field("sizeAtDeath", e => e.SizeAtDeath, (e, v) => e.SizeAtDeath = v)
            .Field("colorAtBirth", e => e.ColorAtBirth, (e, v) => e.ColorAtBirth = v)
            .Field("colorAtDeath", e => e.ColorAtDeath, (e, v) => e.ColorAtDeath = v)
            .ReadOnly("isPlaying", e => e.IsPlaying)
            .ReadOnly("particleCount", e => e.ParticleCount)
            .ReadOnly("renderer", e => e.Renderer)
            .Method("AddBurst", (ParticleEmitter e, float time, int count) => e.Bursts = [.. e.Bursts, new ParticleBurst(time, count)])
            .Method("ClearBursts", e => e.Bursts = [])
            .Method("Play", e => e.Play())
            .Method("Play", (ParticleEmitter e, bool withChildren) => e.Play(withChildren))
            .Method("Stop", e => e.Stop())
            .Method("Stop", (ParticleEmitter e, bool withChildren) => e.Stop(withChildren))
            .Method("Stop", (ParticleEmitter e, bool withChildren, bool clear) => e.Stop(withChildren, clear))
            .Method("Clear", e => e.Clear())
            .Method("IsAlive", e => e.IsAlive())
            .Method("IsAlive", (ParticleEmitter e, bool withChildren) => e.IsAlive(withChildren));
        // Builds on Renderer, so sorting and material members apply to particles too. The emitter
        // is read-only here, as is the renderer member on the emitter's side.
        b.Type<ParticleRenderer>(P + "ParticleRenderer").Base<Renderer>()
            .Field("additive", r => r.Additive, (r, v) => r.Additive = v)
            .ReadOnly("emitter", r => r.Emitter);
    }
}
