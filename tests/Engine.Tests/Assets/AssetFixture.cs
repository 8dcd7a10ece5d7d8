/*
 * Gives an asset test its own world, temporary folder and log capture, and puts back the engine's
 * static state on Dispose. The resource folder, log sinks, loaded bundles and replacements are
 * shared by the whole process, so a test must dispose its fixture and can't run beside another.
 * Write and WriteZip lay out files, StepUntil runs frames until a load is done, and Png and Wav
 * build small valid files in memory.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tollmire.Engine.Logging;
using Tollmire.Tests.Shared;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>A fresh world, a temporary resource folder and a log capture for one test.</summary>
public sealed class AssetFixture : IDisposable
{
    public World World { get; } = new();
    public string Root { get; } = Directory.CreateTempSubdirectory("tollmire-assets-").FullName;
    public CaptureLogSink Log { get; } = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the folder from before
    /// the change below.
    /// </summary>
    readonly string previousResources_ = Folders.Resources;

    public AssetFixture()
    {
        // One level below Root, so a test can write outside the resource folder with "../" and
        // still stay in the directory that Dispose deletes.
        Folders.Resources = Path.Combine(Root, "resources");
        Directory.CreateDirectory(Folders.Resources);
        Engine.Logging.Log.AddSink(Log);
        Engine.Assets.Scenes.Reset();
    }

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        // Walks a copy, because Unload takes the bundle out of Loaded during the loop.
        foreach (var bundle in Engine.Assets.Bundle.Loaded.ToArray()) bundle.Unload();
        Engine.Assets.AssetReplacements.Clear();
        Folders.Resources = previousResources_;
        // Comes last, once the bundles are unloaded and the engine no longer points into the
        // folder.
        Directory.Delete(Root, recursive: true);
    }

    public string Write(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Folders.Resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>Steps frames until <paramref name="op"/> is done; the read happens on a worker thread.</summary>
    public int StepUntil(PendingOperation op) => StepUntil(() => op.IsDone);

    public int StepUntil(Func<bool> done) => Frames.StepUntil(World, done);

    /// <summary>A zip archive of the given members.</summary>
    public string WriteZip(string path, params (string name, byte[] bytes)[] members)
    {
        // The path counts from Root, not from the resource folder as in Write. Create mode throws
        // if the file exists, so a test needs a new path for each archive.
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var zip = ZipFile.Open(full, ZipArchiveMode.Create);
        foreach (var (name, bytes) in members)
        {
            // An archive in Create mode allows one open entry at a time, so each stream is closed
            // before the next entry. The zip's directory is written when the archive is disposed
            // on return.
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(bytes);
        }
        return full;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A PNG of colour type 6 (RGBA) or 2 (RGB), 8 bits, with the given row filter on every row.</summary>
    public static byte[] Png(int width, int height, byte[] rgba, bool alpha = true, byte filter = 0)
    {
        // The input has four bytes a pixel either way; without alpha the fourth is skipped.
        int channels = alpha ? 4 : 3;
        int stride = width * channels;
        // Each row starts with one byte naming its filter: a 2x1 RGBA picture has a stride of 8
        // and takes 9 bytes.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (stride + 1)] = filter;
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                    raw[y * (stride + 1) + 1 + x * channels + c] = rgba[(y * width + x) * 4 + c];
            if (filter == 1) // Sub: store differences from the left neighbour, last first
                for (int i = stride - 1; i >= channels; i--)
                    raw[y * (stride + 1) + 1 + i] -= raw[y * (stride + 1) + 1 + i - channels];
        }
        // The last three bytes stay 0: deflate compression, the standard filters, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(alpha ? 6 : 2);
        using var compressed = new MemoryStream();
        // The stream must be closed before the bytes are taken, as closing writes the last block
        // and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data; both are big-endian.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    /// <summary>A 16-bit PCM WAV file of the given samples.</summary>
    public static byte[] Wav(short[] samples, int channels, int rate)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for the
        // data header make 36, plus two a sample.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        return s.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts from all ones and
    /// is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
