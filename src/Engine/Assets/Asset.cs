namespace Tollmire.Engine.Assets;

/// <summary>Base of everything the resource folder and bundles load: text, textures, sound clips, templates, configurations.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The asset's name: its file name without extension.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} ({Name})";
}

/// <summary>A file loaded whole: its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset(byte[] bytes) : Asset
{
    string? text_;

    public byte[] Bytes { get; } = bytes;
    public string Text => text_ ??= System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>A stored scene object tree; clone <see cref="Root"/> to make live copies.</summary>
public sealed class Template(SceneObject root) : Asset
{
    public SceneObject Root { get; } = root;

    /// <summary>A live copy of the template under <paramref name="parent"/> (top level when null).</summary>
    public SceneObject Clone(Transform? parent = null) => SceneObject.Clone(Root, parent);
}
