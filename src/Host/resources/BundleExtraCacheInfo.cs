namespace Tollmire.Host.Resources;

/// <summary>The hand-kept lists of pack names that set cache classes and compression when an index is built.</summary>
public sealed class BundleExtraCacheInfo
{
    public string[]? NotCache;
    public string[]? CacheInScene;
    public string[]? CacheAllTime;
    public string[]? NotCompress;
    public string[]? CompressLZMA;
    public string[]? CompressLZ4;

    /// <summary>Derives compression from the cache lists; the fields then share the same arrays.</summary>
    public void ResetCompressToDefault()
    {
        CompressLZ4 = CacheInScene;
        NotCompress = CacheAllTime;
        CompressLZMA = NotCache;
    }

    /// <summary>The lists of a text in the form of <see cref="BundleExtraInfoUtils"/>; null when it is not that form.</summary>
    public static BundleExtraCacheInfo? Parse(string text) => Parse(text, out _);

    /// <summary>As <see cref="Parse(string)"/>; <paramref name="error"/> then says what is wrong and where.</summary>
    public static BundleExtraCacheInfo? Parse(string text, out string? error)
    {
        var lists = BundleExtraInfoUtils.ParseLists(text, out error);
        if (lists == null) return null;
        return new BundleExtraCacheInfo
        {
            NotCache = lists.GetValueOrDefault(nameof(NotCache)),
            CacheInScene = lists.GetValueOrDefault(nameof(CacheInScene)),
            CacheAllTime = lists.GetValueOrDefault(nameof(CacheAllTime)),
            NotCompress = lists.GetValueOrDefault(nameof(NotCompress)),
            CompressLZMA = lists.GetValueOrDefault(nameof(CompressLZMA)),
            CompressLZ4 = lists.GetValueOrDefault(nameof(CompressLZ4)),
        };
    }
}
