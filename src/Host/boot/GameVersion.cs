namespace Tollmire.Host.Boot;

/// <summary>The host's version values, fixed when it is built. Only <see cref="code"/> is read.</summary>
public static class GameVersion
{
    /// <summary>major × 10000 + minor code.</summary>
    public static int code = 10115;
    public static string identifier = "version";
    public static int vendor = 0;
    /// <summary>Seconds since 1970-01-01 00:00 UTC at the build, stamped by BuildStamp.targets.</summary>
    public static int buildTime = BuildStamp.UnixSeconds;
}
