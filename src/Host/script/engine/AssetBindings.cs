/*
 * Fills a LuaBinder with the engine's asset types and its pending operation, each script member
 * backed by a typed lambda on the engine object. The two entry points keep no state and write only
 * to the binder they are given. Within the asset group, Asset builds on EngineObject and the
 * concrete types build on Asset, which is where the name member is registered.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>The engine's asset types as scripts see them, under Tollmire.Engine.Assets, and the asynchronous operation.</summary>
public static class AssetBindings
{
    const string Ns = "Tollmire.Engine.Assets.";

    public static void RegisterOperation(LuaBinder b) =>
        b.Type<PendingOperation>("Tollmire.Engine.PendingOperation")
            .ReadOnly("isDone", o => o.IsDone)
            .ReadOnly("progress", o => o.Progress);

    public static void RegisterAssets(LuaBinder b)
    {
        b.Type<Asset>(Ns + "Asset").Base<EngineObject>().ReadOnly("name", a => a.Name);
        b.Type<TextAsset>(Ns + "TextAsset").Base<Asset>()
            .ReadOnly("text", a => a.Text)
            .ReadOnly("bytes", a => a.Bytes);
        b.Type<Texture>(Ns + "Texture").Base<Asset>()
            .Ctor((int width, int height) => new Texture(width, height))
            .ReadOnly("width", t => t.Width)
            .ReadOnly("height", t => t.Height)
            .Method("GetPixel", (Texture t, int x, int y) => t.GetPixel(x, y))
            .Method("SetPixel", (Texture t, int x, int y, Color c) => t.SetPixel(x, y, c))
            .Method("Apply", t => t.Apply());
        // Scripts read the engine's SampleRate under the name frequency.
        b.Type<SoundClip>(Ns + "SoundClip").Base<Asset>()
            .ReadOnly("length", c => c.Length)
            .ReadOnly("channels", c => c.Channels)
            .ReadOnly("frequency", c => c.SampleRate);
        // Clone has two forms, told apart by whether a parent is passed; that parent may be nil.
        b.Type<Template>(Ns + "Template").Base<Asset>()
            .ReadOnly("root", t => t.Root)
            .Method("Clone", t => t.Clone())
            .Method("Clone", (Template t, Transform? parent) => t.Clone(parent));
    }
}
