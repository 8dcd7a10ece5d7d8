/*
 * Registers the readers that build clip players and animation controllers from stored JSON,
 * together with the two asset types they load. Each reader takes what it needs from its element
 * and the context, and malformed or unloadable references end in a FormatException.
 */
using System.Text.Json;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Animation;

/// <summary>Stored forms of the animation components and assets.</summary>
internal static class AnimationComponents
{
    public static void Register()
    {
        AnimationClip.Register();
        ControllerAsset.Register();
        // { "type": "ClipPlayer", "clips": ["anim/walk", "anim/death"], "clip": "anim/walk", "playAutomatically": true }
        ComponentRegistry.Register("ClipPlayer", static (s, context) =>
        {
            var player = new ClipPlayer { PlayAutomatically = AssetReadContext.Bool(s, "playAutomatically", true) };
            if (AssetReadContext.Member(s, "clips", out var clips))
            {
                if (clips.ValueKind != JsonValueKind.Array) throw new FormatException("\"clips\" must be a list of clip paths");
                // AddClip names each state after its clip, so a later clip of the same name takes
                // over the earlier one's slot.
                foreach (var c in clips.EnumerateArray()) player.AddClip(Clip(context, c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("a clip is named by its path")));
            }
            string? first = AssetReadContext.String(s, "clip");
            // Without "clip", the default stays the first clip listed, which AddClip has already
            // set, or null for an empty list. A clip named only here gets its state when Play()
            // first needs it.
            player.DefaultClip = first == null ? player.DefaultClip : Clip(context, first);
            return player;
        });
        // { "type": "AnimationController", "controller": "anim/gate", "speed": 1 }
        ComponentRegistry.Register("AnimationController", static (s, context) =>
        {
            string path = AssetReadContext.String(s, "controller") ?? throw new FormatException("an AnimationController needs a \"controller\"");
            // Setting Asset copies the parameter defaults but enters no state; that waits for
            // activation.
            return new AnimationController
            {
                Asset = context.Load<ControllerAsset>(path) ?? throw new FormatException($"the controller {path} can't be loaded"),
                Speed = AssetReadContext.Float(s, "speed", 1),
            };
        });
    }

    static AnimationClip Clip(AssetReadContext context, string path) =>
        context.Load<AnimationClip>(path) ?? throw new FormatException($"the clip {path} can't be loaded");
}
