using System.Globalization;

namespace Tollmire.Host.Boot;

/// <summary>The process-wide version record made from <see cref="GameVersion.code"/>.</summary>
public static class GameConfig
{
    public static VersionInfo version = new(GameVersion.code);

    /// <summary>One resource-index checksum per platform.</summary>
    public sealed class FatChecksumInfo
    {
        public uint android { get; set; }
        public uint ios { get; set; }
    }

    public sealed class VersionInfo
    {
        public int MainVersion { get; set; }
        public int SubVersion { get; set; }
        public FatChecksumInfo FatChecksumGroup { get; set; } = new();
        public string ResRoot { get; set; } = "";
        public string ApkUrl { get; set; } = "";
        public string IpaUrl { get; set; } = "";
        public string versionJson { get; set; } = "";

        public VersionInfo() => Init();

        public VersionInfo(int code)
        {
            Init();
            SetVersionCode(code);
        }

        public VersionInfo(int main, int sub)
        {
            Init();
            MainVersion = main;
            SubVersion = sub;
        }

        /// <summary>
        /// Installs a new checksum object rather than clearing the old one, so a reference taken
        /// earlier stops following this record.
        /// </summary>
        public void Init()
        {
            MainVersion = 0;
            SubVersion = 0;
            FatChecksumGroup = new FatChecksumInfo();
            ResRoot = "";
            ApkUrl = "";
            IpaUrl = "";
            versionJson = "";
        }

        /// <summary>"main.sub/100.sub%100", such as 1.1.15 for the code 10115.</summary>
        public string GetVersion() =>
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", MainVersion, SubVersion / 100, SubVersion % 100);

        /// <summary>
        /// Reverses SetVersionCode only while SubVersion is 0 to 9999: main 1 with sub 10000 gives
        /// 20000, which reads back as main 2, sub 0.
        /// </summary>
        public int GetVersionCode() => MainVersion * 10000 + SubVersion;

        /// <summary>
        /// Replaces both numbers and leaves the other properties alone; 10115 becomes main 1, sub
        /// 115.
        /// </summary>
        public void SetVersionCode(int code)
        {
            MainVersion = code / 10000;
            SubVersion = code % 10000;
        }
    }
}
