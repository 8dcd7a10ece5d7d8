namespace Tollmire.Host.Resources;

public sealed partial class XFat
{
    /// <summary>Where an entry's data lives.</summary>
    public enum Location { Resource = 0, Data = 1, Streaming = 2, Bundle = 3 }

    public enum EntryType { None = 0, Pack = 1, File = 2, Scene = 3 }

    /// <summary>When the bundle cache may release a loaded pack.</summary>
    public enum CacheType { None = 0, InScene = 1, AllTime = 2 }

    public enum PackageType { None = 0, Package1 = 1, Package2 = 2, Package3 = 3 }

    public enum CompressionType { None = 0, Zip = 1 }

    /// <summary>One index entry. The kind is fixed by the constructor and never stored.</summary>
    public class Entry
    {
        public EntryType type;
        public uint checksum;
        public string? name;
        public Location location;
        public CacheType cacheType;
        public PackageType packageType;
        public CompressionType compressionType;
        public uint size;

        public Entry() { }
        protected Entry(EntryType type) { this.type = type; }

        public EntryType Type() => type;
    }

    /// <summary>A loose file.</summary>
    public sealed class File : Entry
    {
        public File() : base(EntryType.File) { }
    }

    /// <summary>A bundle: member assets by resource path with extension, and the packs it needs first.</summary>
    public sealed class Pack : Entry
    {
        public string?[]? files;
        public string?[]? dependencies;

        public Pack() : base(EntryType.Pack) { }

        /// <summary>True when the pack has no bundle file and its members come from the resource folder.</summary>
        public bool NoBundle() => location == Location.Resource;
    }

    /// <summary>A scene stored in the bundle named by <see cref="bundle"/>.</summary>
    public sealed class Scene : Entry
    {
        public string? bundle;

        public Scene() : base(EntryType.Scene) { }
    }

    /// <summary>Fast-index record: where an asset lives and its listed name.</summary>
    public sealed class AssetInfo
    {
        public Location location;
        public string? bundle;
        public string? fullName;
    }

    /// <summary>One difference between the loaded index and another one.</summary>
    public sealed class EntryDiff
    {
        public EntryType type;
        public Entry? local;
        public Entry remote = null!;
    }
}
