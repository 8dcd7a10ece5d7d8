using System.Text.Json;
using Tollmire.Engine.Audio;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using static Tollmire.Engine.Assets.AssetReadContext;

namespace Tollmire.Engine.Assets;

/// <summary>Stored forms of the particle, line, sprite and audio components.</summary>
internal static class EffectComponents
{
    public static void Register()
    {
        // { "type": "ParticleEmitter", "duration": 1, "looping": true, "playOnEnable": true, "unscaledTime": false,
        //   "lifetime": 1, "speed": 1, "size": 0.2, "color": [r, g, b, a], "rate": 10, "bursts": [[time, count], ...],
        //   "maxParticles": 100, "spread": 25, "radius": 0, "gravity": 0, "sizeAtBirth": 1, "sizeAtDeath": 1,
        //   "colorAtBirth": [r, g, b, a], "colorAtDeath": [r, g, b, a] }
        ComponentRegistry.Register("ParticleEmitter", static (s, _) => new ParticleEmitter
        {
            Duration = Float(s, "duration", 1),
            Looping = Bool(s, "looping", true),
            PlayOnEnable = Bool(s, "playOnEnable", true),
            UseUnscaledTime = Bool(s, "unscaledTime"),
            StartLifetime = Float(s, "lifetime", 1),
            StartSpeed = Float(s, "speed", 1),
            StartSize = Float(s, "size", 0.2f),
            StartColor = Color(s, "color", Engine.Color.White),
            EmitRate = Float(s, "rate", 10),
            Bursts = Bursts(s),
            MaxParticles = Int(s, "maxParticles", 100),
            SpreadAngle = Float(s, "spread", 25),
            EmitRadius = Float(s, "radius"),
            Gravity = Float(s, "gravity"),
            SizeAtBirth = Float(s, "sizeAtBirth", 1),
            SizeAtDeath = Float(s, "sizeAtDeath", 1),
            ColorAtBirth = Color(s, "colorAtBirth", Engine.Color.White),
            ColorAtDeath = Color(s, "colorAtDeath", Engine.Color.White),
        });
        // { "type": "ParticleRenderer", "additive": false, "sortingLayer": "Default", "sortingOrder": 0 }
        ComponentRegistry.Register("ParticleRenderer", static (s, _) => Sorted(s, new ParticleRenderer { Additive = Bool(s, "additive") }));
        // { "type": "LineRenderer", "points": [[x, y, z], ...], "startWidth": 0.1, "endWidth": 0.1,
        //   "startColor": [r, g, b, a], "endColor": [r, g, b, a], "worldSpace": true, "sortingLayer", "sortingOrder" }
        ComponentRegistry.Register("LineRenderer", static (s, _) =>
        {
            var line = Sorted(s, new LineRenderer
            {
                StartWidth = Float(s, "startWidth", 0.1f),
                EndWidth = Float(s, "endWidth", 0.1f),
                StartColor = Color(s, "startColor", Engine.Color.White),
                EndColor = Color(s, "endColor", Engine.Color.White),
                UseWorldSpace = Bool(s, "worldSpace", true),
            });
            if (Member(s, "points", out var points)) line.SetPositions(Points(points));
            return line;
        });
        // { "type": "SpriteRenderer", "texture": "path", "size": [w, h], "pivot": [x, y], "color": [r, g, b, a],
        //   "flipX": false, "flipY": false, "sortingLayer", "sortingOrder" }
        ComponentRegistry.Register("SpriteRenderer", static (s, context) =>
        {
            var renderer = Sorted(s, new SpriteRenderer
            {
                Color = Color(s, "color", Engine.Color.White),
                FlipX = Bool(s, "flipX"),
                FlipY = Bool(s, "flipY"),
            });
            var path = String(s, "texture");
            if (path != null)
            {
                var texture = context.Load<Texture>(path) ?? throw new FormatException($"texture {path} not found");
                renderer.Sprite = new Sprite(texture.Name, texture, Vector2(s, "size", new(1, 1))) { Pivot = Vector2(s, "pivot", new(0.5f, 0.5f)) };
            }
            return renderer;
        });
        // { "type": "AudioSource", "clip": "path", "loop": false, "volume": 1, "playOnEnable": true,
        //   "spatialBlend": 0, "ignoreListenerPause": false }
        ComponentRegistry.Register("AudioSource", static (s, context) =>
        {
            var path = String(s, "clip");
            return new AudioSource
            {
                Clip = path == null ? null : context.Load<SoundClip>(path) ?? throw new FormatException($"sound clip {path} not found"),
                Loop = Bool(s, "loop"),
                Volume = Float(s, "volume", 1),
                PlayOnEnable = Bool(s, "playOnEnable", true),
                SpatialBlend = Float(s, "spatialBlend"),
                IgnoreListenerPause = Bool(s, "ignoreListenerPause"),
            };
        });
    }

    static T Sorted<T>(JsonElement s, T renderer) where T : Renderer
    {
        renderer.SortingLayer = SortingLayers.Define(String(s, "sortingLayer"));
        renderer.SortingOrder = Int(s, "sortingOrder");
        return renderer;
    }

    static ParticleBurst[] Bursts(JsonElement s)
    {
        if (!Member(s, "bursts", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"bursts\" must be an array of [time, count]");
        var bursts = new List<ParticleBurst>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2) throw new FormatException("a burst must be [time, count]");
            bursts.Add(new ParticleBurst(item[0].GetSingle(), item[1].GetInt32()));
        }
        bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return [.. bursts];
    }

    /// <summary>An array of [x, y, z] points.</summary>
    public static System.Numerics.Vector3[] Points(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("points must be an array of [x, y, z]");
        var points = new System.Numerics.Vector3[list.GetArrayLength()];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3) throw new FormatException("a point must be [x, y, z]");
            points[i++] = new(item[0].GetSingle(), item[1].GetSingle(), item[2].GetSingle());
        }
        return points;
    }
}
