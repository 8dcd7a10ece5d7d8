namespace Tollmire.Host.Resources;

/// <summary>The hand-kept lists of pack names for the package classes Package1, Package2 and Package3.</summary>
public sealed class BundleExtraPackageInfo
{
    public string[]? PackgesCategory1;
    public string[]? PackgesCategory2;
    public string[]? PackgesCategory3;

    /// <summary>The lists of a text in the form of <see cref="BundleExtraInfoUtils"/>; null when it is not that form.</summary>
    public static BundleExtraPackageInfo? Parse(string text) => Parse(text, out _);

    /// <summary>As <see cref="Parse(string)"/>; <paramref name="error"/> then says what is wrong and where.</summary>
    public static BundleExtraPackageInfo? Parse(string text, out string? error)
    {
        var lists = BundleExtraInfoUtils.ParseLists(text, out error);
        if (lists == null) return null;
        return new BundleExtraPackageInfo
        {
            PackgesCategory1 = lists.GetValueOrDefault(nameof(PackgesCategory1)),
            PackgesCategory2 = lists.GetValueOrDefault(nameof(PackgesCategory2)),
            PackgesCategory3 = lists.GetValueOrDefault(nameof(PackgesCategory3)),
        };
    }
}
