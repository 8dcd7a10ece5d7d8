/*
 * Packs values into a byte array and unpacks them again, for host code and, through Register, for
 * scripts. Every write reserves its room through Grow and every read passes the bounds check in
 * Take, so the two positions move only by whole values. The data carries no type marks: a reader
 * must call the Read methods in the order and with the types of the writes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tollmire.Script.Binding;

/// <summary>
/// A growable byte buffer with separate read and write positions; numbers are little-endian, texts
/// are UTF-8 with a 32-bit length before them. Reading past the end is an error, not garbage.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>
    /// Only the first length_ bytes are content; the rest is spare room that reads must not reach.
    /// </summary>
    byte[] data_;
    int length_;

    public ByteBuffer(int capacity = 64) { data_ = new byte[Math.Max(capacity, 16)]; }
    /// <summary>
    /// Cloned, so later writes here leave the caller's array unchanged.
    /// </summary>
    public ByteBuffer(byte[] bytes) { data_ = (byte[])bytes.Clone(); length_ = bytes.Length; }

    public int Length => length_;
    /// <summary>
    /// Writes leave this alone, so a buffer just filled is read from its start.
    /// </summary>
    public int ReadPosition { get; set; }

    Span<byte> Grow(int n)
    {
        // Doubling keeps repeated small writes cheap; the second operand covers a large write or
        // an empty start: 0 bytes of room and a 4-byte write give 4, not 0.
        if (length_ + n > data_.Length) Array.Resize(ref data_, Math.Max(data_.Length * 2, length_ + n));
        // Taken after the resize, since that replaces the array.
        var span = data_.AsSpan(length_, n);
        length_ += n;
        return span;
    }

    ReadOnlySpan<byte> Take(int n)
    {
        // Throws before moving: with 10 bytes, reading 4 at 8 fails (12 > 10) and the position
        // stays 8. A negative n can come from a corrupt length prefix.
        if (n < 0 || ReadPosition + n > length_) throw new ScriptException($"ByteBuffer: reading {n} bytes at {ReadPosition} passes the end ({length_})");
        var span = data_.AsSpan(ReadPosition, n);
        ReadPosition += n;
        return span;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    /// <summary>
    /// Null is written as length 0, so it reads back as an empty array.
    /// </summary>
    public void WriteBytes(byte[]? v) { v ??= []; WriteInt(v.Length); v.CopyTo(Grow(v.Length)); }
    /// <summary>
    /// The prefix counts encoded bytes, not characters: "é" writes 2.
    /// </summary>
    public void WriteString(string? v) => WriteBytes(Encoding.UTF8.GetBytes(v ?? ""));

    public byte ReadByte() => Take(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>
    /// The length is consumed first, so when the body is cut short the position has already moved 4
    /// bytes.
    /// </summary>
    public byte[] ReadBytes() => Take(ReadInt()).ToArray();
    public string ReadString() => Encoding.UTF8.GetString(Take(ReadInt()));

    /// <summary>
    /// Copies all content from the start, whatever ReadPosition is, without the spare room.
    /// </summary>
    public byte[] ToBytes() => data_.AsSpan(0, length_).ToArray();

    /// <summary>Registers the script type ByteBuffer.</summary>
    internal static void Register(LuaBinder b) => b.Type<ByteBuffer>("ByteBuffer")
        .Ctor(() => new ByteBuffer())
        .Ctor((byte[] bytes) => new ByteBuffer(bytes))
        .ReadOnly("Length", x => x.Length)
        .Field("ReadPosition", x => x.ReadPosition, (x, v) => x.ReadPosition = Math.Clamp(v, 0, x.Length))
        .Method("WriteByte", (ByteBuffer x, int v) => x.WriteByte((byte)v))
        .Method("WriteShort", (ByteBuffer x, int v) => x.WriteShort((short)v))
        .Method("WriteInt", (ByteBuffer x, int v) => x.WriteInt(v))
        .Method("WriteLong", (ByteBuffer x, long v) => x.WriteLong(v))
        .Method("WriteFloat", (ByteBuffer x, float v) => x.WriteFloat(v))
        .Method("WriteDouble", (ByteBuffer x, double v) => x.WriteDouble(v))
        .Method("WriteBytes", (ByteBuffer x, byte[]? v) => x.WriteBytes(v))
        .Method("WriteString", (ByteBuffer x, string? v) => x.WriteString(v))
        .Method("ReadByte", x => (int)x.ReadByte())
        .Method("ReadShort", x => (int)x.ReadShort())
        .Method("ReadInt", x => x.ReadInt())
        .Method("ReadLong", x => x.ReadLong())
        .Method("ReadFloat", x => x.ReadFloat())
        .Method("ReadDouble", x => x.ReadDouble())
        .Method("ReadBytes", x => x.ReadBytes())
        .Method("ReadString", x => x.ReadString())
        .Method("ToBytes", x => x.ToBytes());
}
