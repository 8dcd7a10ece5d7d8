using System.Buffers.Binary;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>
/// Ogg Vorbis files whose headers lie about the sound, made from a real file by rewriting the header
/// fields and the pages' checksums, as a damaged or hostile file could arrive.
/// </summary>
public class OggHeaderTests
{
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    [Fact]
    public void ALengthTheHeaderClaimsCostsNoMemoryBeyondWhatIsDecoded()
    {
        var honest = OggDecoder.Decode(Fixture("tone-short.ogg"));
        // Just under the streaming limit at 384 kHz: 3.8 million frames, some 30 MB of samples if believed.
        const int Rate = 384_000;
        var lying = OggPages.WithHeader(Fixture("tone-short.ogg"), sampleRate: Rate, lastGranule: (long)(Rate * OggDecoder.StreamAboveSeconds));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = OggDecoder.Decode(lying);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(clip.IsStreamed);
        Assert.Equal((honest.Channels, Rate), (clip.Channels, clip.SampleRate));
        // What is there is decoded (the last block untrimmed, as the true end is unknown), and nothing more.
        Assert.Equal(honest.Samples, clip.Samples[..honest.Samples.Length]);
        Assert.InRange(clip.Frames - honest.Frames, 0, 4096);
        Assert.True(allocated < 8 << 20, $"decoding took {allocated / 1048576.0:0.0} MB");
    }

    /// <summary>Rewrites fields of an Ogg Vorbis file page by page, with each changed page's checksum made again.</summary>
    static class OggPages
    {
        public static byte[] WithHeader(byte[] file, int sampleRate, long lastGranule)
        {
            var bytes = (byte[])file.Clone();
            var pages = new List<int>();
            for (int at = 0; at < bytes.Length; at += PageLength(bytes, at)) pages.Add(at);
            // The identification packet opens the first page: type 1, "vorbis", version, channels, rate.
            int first = pages[0], payload = first + 27 + bytes[first + 26];
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(payload + 12), sampleRate);
            Checksum(bytes, first);
            int last = pages[^1];
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), lastGranule);
            Checksum(bytes, last);
            return bytes;
        }

        static int PageLength(byte[] b, int at)
        {
            Assert.True(b.AsSpan(at).StartsWith("OggS"u8), "not an Ogg page");
            int segments = b[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++) body += b[at + 27 + i];
            return 27 + segments + body;
        }

        /// <summary>The page's CRC-32 (polynomial 0x04C11DB7, not reflected, no final inversion) over the page with its checksum field zeroed.</summary>
        static void Checksum(byte[] b, int at)
        {
            var page = b.AsSpan(at, PageLength(b, at));
            page.Slice(22, 4).Clear();
            uint crc = 0;
            foreach (byte x in page)
            {
                crc ^= (uint)x << 24;
                for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? crc << 1 ^ 0x04C11DB7 : crc << 1;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
        }
    }
}
