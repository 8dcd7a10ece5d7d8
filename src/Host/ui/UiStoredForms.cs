using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using static Tollmire.Engine.Assets.AssetReadContext;

namespace Tollmire.Host.UI;

/// <summary>
/// Stored forms of the host's user-interface components, so that screens with recycled lists, masks
/// and localised labels are templates. Object references are child paths from the template's root, as
/// for the engine's widgets ("" is the root itself).
/// </summary>
public static class UiStoredForms
{
    public static void Register()
    {
        // { "type": "VerticalScrollPool", "scrollRect": "path", "scrollList": "path", "prefab": "path",
        //   "prefabTemplate": "resource path", "keepPrefab": true, "padding": [left, right, top, bottom],
        //   "locationOffset": 0, "spacing": 0 }
        // "scrollRect" is the object with the scroll view, "scrollList" its content; the card template is either a
        // child of the tree ("prefab", usually switched off) or a template asset ("prefabTemplate").
        // { "type": "HorizontalScrollPool", ...the same members }
        // { "type": "GridScrollPool", ...the same members, "spacing": [x, y], "startAxis": "Horizontal" | "Vertical" }
        ComponentRegistry.Register("ScrollPool", static (s, context) => Pool(s, context, new ScrollPool()));
        ComponentRegistry.Register("VerticalScrollPool", static (s, context) =>
            Pool(s, context, new VerticalScrollPool { spacing = Float(s, "spacing") }));
        ComponentRegistry.Register("HorizontalScrollPool", static (s, context) =>
            Pool(s, context, new HorizontalScrollPool { spacing = Float(s, "spacing") }));
        ComponentRegistry.Register("GridScrollPool", static (s, context) => Pool(s, context, new GridScrollPool
        {
            spacing = Vector2(s, "spacing"),
            startAxis = UiComponents.Named(s, "startAxis", GridScrollPool.Axis.Horizontal),
        }));
        // { "type": "UIClipMask" } — publishes its rectangle for the materials that clip to it.
        ComponentRegistry.Register("UIClipMask", static (_, _) => new UIClipMask());
        // { "type": "InvertMask", "showGraphic": true } — a mask whose rectangle lets pointer hits through.
        ComponentRegistry.Register("InvertMask", static (s, _) => UiComponents.ReadMask(s, new InvertMask()));
        // { "type": "InvertImage", ...the members of "Image" } — drawn only outside the masks above it.
        ComponentRegistry.Register("InvertImage", static (s, context) => UiComponents.ReadImage(s, context, new InvertImage()));
        // { "type": "UILocalize", "key": "title" } — the label beside it shows the text of the key.
        ComponentRegistry.Register("UILocalize", static (s, _) => new UILocalize { key = String(s, "key") });
    }

    static T Pool<T>(JsonElement s, AssetReadContext context, T pool) where T : ScrollPool
    {
        pool.keepPrefab = Bool(s, "keepPrefab", true);
        pool.locationOffset = Float(s, "locationOffset");
        var p = UiComponents.Padding(s);
        pool.SetPadding(p.left, p.right, p.top, p.bottom);
        UiComponents.ReferObject(s, "scrollRect", context, o => pool.scrollRect = o);
        UiComponents.ReferObject(s, "scrollList", context, o => pool.scrollList = o);
        UiComponents.ReferObject(s, "prefab", context, o => pool.prefab = o);
        if (String(s, "prefabTemplate") is { } path)
            pool.prefab = (context.Load<Template>(path) ?? throw new FormatException($"\"prefabTemplate\": template {path} not found")).Root;
        return pool;
    }
}
