using System.Buffers.Binary;
using System.Text;

namespace Tollmire.Tests.Fuzz;

/// <summary>
/// Makes damaged copies of a valid file from a fixed seed, so every run tries the same inputs: bit
/// flips, truncations, inserted and deleted bytes, duplicated slices (duplicate keys, repeated chunks),
/// 32-bit fields overwritten with extreme values, and inserted text that JSON readers trip over
/// (surrogate escapes, huge and negative numbers, deep nesting, a byte-order mark, broken UTF-8).
/// </summary>
public sealed class Mutator(int seed)
{
    static readonly string[] Tokens =
    [
        "\\ud800", "\\udfff", "\\uDE00\\uD83D", "\\u0000", "\\", "\"", "\"\"", ",", ":", "{", "}", "[", "]", "null", "true",
        "1e300", "-1e300", "-1", "-2147483649", "2147483648", "4294967296", "99999999999999999999999", "-0", "0.5", "NaN",
        new string('[', 300), string.Concat(Enumerable.Repeat("{\"a\":", 100)), "\uFEFF", "\u00E9\u4E2D",
    ];

    static readonly byte[][] RawTokens = [[0xEF, 0xBB, 0xBF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xFF, 0xFE], [0]];

    static readonly uint[] Extremes = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFF, 1 << 20, 1 << 30];

    readonly Random random_ = new(seed);

    /// <summary>A damaged copy of <paramref name="valid"/>: one to three mutations.</summary>
    public byte[] Mutate(byte[] valid)
    {
        var bytes = new List<byte>(valid);
        int count = 1 + random_.Next(3);
        for (int i = 0; i < count; i++) MutateOnce(bytes);
        return [.. bytes];
    }

    /// <summary><paramref name="count"/> damaged copies of the valid inputs, taken in turn.</summary>
    public IEnumerable<byte[]> Inputs(int count, params byte[][] valid)
    {
        for (int i = 0; i < count; i++) yield return Mutate(valid[i % valid.Length]);
    }

    void MutateOnce(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : random_.Next(b.Count);
        switch (random_.Next(8))
        {
            case 0 when b.Count > 0:
                b[at] ^= (byte)(1 << random_.Next(8));
                break;
            case 1:
                int cut = random_.Next(b.Count + 1);
                b.RemoveRange(cut, b.Count - cut);
                break;
            case 2:
                for (int n = 1 + random_.Next(8); n > 0; n--) b.Insert(Math.Min(at, b.Count), (byte)random_.Next(256));
                break;
            case 3:
                b.InsertRange(Math.Min(at, b.Count), Encoding.UTF8.GetBytes(Tokens[random_.Next(Tokens.Length)]));
                break;
            case 4:
                b.InsertRange(Math.Min(at, b.Count), RawTokens[random_.Next(RawTokens.Length)]);
                break;
            case 5 when b.Count > 1:
                int start = random_.Next(b.Count), length = 1 + random_.Next(Math.Min(64, b.Count - start));
                b.InsertRange(random_.Next(b.Count + 1), b.GetRange(start, length));
                break;
            case 6 when b.Count > 1:
                int from = random_.Next(b.Count);
                b.RemoveRange(from, 1 + random_.Next(Math.Min(16, b.Count - from)));
                break;
            case 7 when b.Count >= 4:
                int offset = random_.Next(b.Count - 3);
                Span<byte> field = stackalloc byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(field, Extremes[random_.Next(Extremes.Length)]);
                if (random_.Next(2) == 0) field.Reverse();  // big-endian formats
                for (int k = 0; k < 4; k++) b[offset + k] = field[k];
                break;
            default:
                if (b.Count > 0) b[at] = (byte)random_.Next(256);
                break;
        }
    }
}
