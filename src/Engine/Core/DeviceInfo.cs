/*
 * Describes the host machine for the rest of the engine. The system and processor texts are built
 * once, when the type is initialised, while memory is queried on each read. The identifier is
 * computed on its first read and then cached; its seed falls back to a locally kept one when the
 * machine id file is missing, unreadable or blank.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tollmire.Engine;

/// <summary>What the engine knows about the machine it runs on.</summary>
public static class DeviceInfo
{
    static string? uniqueIdentifier_;
    static KeptIdentifier? localSeed_;

    public static string Model { get; } = $"Desktop ({RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.OSArchitecture})";

    public static string Processor { get; } = ReadProcessor();

    public static int MemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// Stable per machine: a digest of the system's machine id, or of an id kept in the data folder.
    /// The digest keeps the raw system id private.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            string id = uniqueIdentifier_ ??= ComputeIdentifier();
            // Runs on every read, not just the computing one; the field stays null when the
            // machine id file supplied the seed.
            localSeed_?.StorePending();
            return id;
        }
    }

    static string ReadProcessor()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                // Stops at the first match: "model name : X1" gives "X1".
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                        return line[(line.IndexOf(':') + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"{RuntimeInformation.ProcessArchitecture} x{Environment.ProcessorCount}";
    }

    static string ComputeIdentifier()
    {
        string seed = "";
        try
        {
            if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (seed.Length == 0) seed = LocalSeed();
        var digest = Sha256Digest.HashData(Encoding.UTF8.GetBytes("tollmire-device:" + seed));
        // 32 hex digits keep 16 of the digest's 32 bytes; changing this cut or the prefix changes
        // every machine's identifier.
        return Convert.ToHexStringLower(digest)[..32];
    }

    static string LocalSeed()
    {
        localSeed_ = new KeptIdentifier(Path.Combine(Folders.Data, "device-id"), () => Guid.NewGuid().ToString("N"), kept => kept.Length > 0, "[DeviceInfo]");
        return localSeed_.Value;
    }
}
