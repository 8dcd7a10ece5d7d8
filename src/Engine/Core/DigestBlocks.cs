using System.Buffers.Binary;

namespace Tollmire.Engine;

/// <summary>
/// The block walk that <see cref="Md5Digest"/> and <see cref="Sha256Digest"/> share: every whole 64-byte
/// block of the message, then its tail padded with a 1 bit, zeros and the message length in bits as a
/// 64-bit number (little-endian for MD5, big-endian for SHA-256): one block or two.
/// </summary>
internal static class DigestBlocks
{
    public const int Bytes = 64;

    /// <summary>Mixes one block into the state; the scratch words are the digest's own to use.</summary>
    public delegate void Compressor(Span<uint> state, Span<uint> scratch, ReadOnlySpan<byte> block);

    public static void Run(ReadOnlySpan<byte> data, Span<uint> state, Span<uint> scratch, Compressor compress, bool bigEndianLength)
    {
        int whole = data.Length - data.Length % Bytes;
        for (int at = 0; at < whole; at += Bytes) compress(state, scratch, data.Slice(at, Bytes));

        Span<byte> last = stackalloc byte[2 * Bytes];
        last.Clear();
        var tail = data[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        int lastLength = tail.Length + 1 + 8 <= Bytes ? Bytes : 2 * Bytes;
        var length = last.Slice(lastLength - 8);
        if (bigEndianLength) BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)data.Length * 8);
        else BinaryPrimitives.WriteUInt64LittleEndian(length, (ulong)data.Length * 8);
        for (int at = 0; at < lastLength; at += Bytes) compress(state, scratch, last.Slice(at, Bytes));
    }
}
