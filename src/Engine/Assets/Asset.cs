namespace Tollmire.Engine.Assets;

/// <summary>Base of everything the resource folder and bundles load: text, textures, sound clips, templates, configurations.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The asset's name: its file name without extension.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} ({Name})";

    /// <summary>
    /// Takes the content of <paramref name="newer"/>, a fresh decoding of the same file, in place, so that
    /// whoever holds this asset sees the file as it is now; false (nothing changed) for a kind that
    /// cannot change in place, or a newer asset of another type. For a developer's hot reload
    /// (<see cref="AssetReplacements"/>), on the main thread.
    /// </summary>
    public virtual bool ReplaceContent(Asset newer) => false;
}

/// <summary>A file loaded whole: its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset(byte[] bytes) : Asset
{
    string? text_;

    public byte[] Bytes { get; private set; } = bytes;
    public string Text => text_ ??= System.Text.Encoding.UTF8.GetString(Bytes);

    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not TextAsset text) return false;
        (Bytes, text_) = (text.Bytes, null);
        return true;
    }
}

/// <summary>A stored scene object tree; clone <see cref="Root"/> to make live copies.</summary>
public sealed class Template(SceneObject root) : Asset
{
    /// <summary>The stored tree; a replaced template has a new one, and copies made before keep the old shape.</summary>
    public SceneObject Root { get; private set; } = root;

    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not Template template) return false;
        Root = template.Root;
        return true;
    }

    /// <summary>A live copy of the template under <paramref name="parent"/> (top level when null).</summary>
    public SceneObject Clone(Transform? parent = null) => SceneObject.Clone(Root, parent);
}
