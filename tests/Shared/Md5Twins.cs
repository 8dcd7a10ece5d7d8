namespace Tollmire.Tests.Shared;

/// <summary>
/// Two different blocks of 128 bytes with the same MD5 (a published collision, found by Wang and Yu in
/// 2004). MD5 carries its state from block to block, so the two blocks followed by the same bytes still
/// share their MD5, and their size: a file made so can be swapped for its twin unseen by size and MD5,
/// and only a sound digest such as SHA-256 tells them apart.
/// </summary>
public static class Md5Twins
{
    public static readonly byte[] First = Convert.FromHexString(
        "d131dd02c5e6eec4693d9a0698aff95c2fcab58712467eab4004583eb8fb7f89" +
        "55ad340609f4b30283e488832571415a085125e8f7cdc99fd91dbdf280373c5b" +
        "d8823e3156348f5bae6dacd436c919c6dd53e2b487da03fd02396306d248cda0" +
        "e99f33420f577ee8ce54b67080a80d1ec69821bcb6a8839396f9652b6ff72a70");

    public static readonly byte[] Second = Convert.FromHexString(
        "d131dd02c5e6eec4693d9a0698aff95c2fcab50712467eab4004583eb8fb7f89" +
        "55ad340609f4b30283e4888325f1415a085125e8f7cdc99fd91dbd7280373c5b" +
        "d8823e3156348f5bae6dacd436c919c6dd53e23487da03fd02396306d248cda0" +
        "e99f33420f577ee8ce54b67080280d1ec69821bcb6a8839396f965ab6ff72a70");

    /// <summary>The first block, then <paramref name="tail"/>; with <paramref name="second"/>, its twin.</summary>
    public static byte[] File(byte[] tail, bool second = false) => [.. second ? Second : First, .. tail];
}
