namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// One per-instance vertex attribute: its shader location, its component count and type, and its
/// offset in the instance record. Bytes are read as normalised colours.
/// </summary>
internal readonly record struct InstanceAttribute(uint Location, int Components, int Type, int Offset)
{
    /// <summary>Above the backend's own attribute locations (position, texture coordinates, normal, colour, tangent, bones).</summary>
    public const uint FirstLocation = 10;

    public const int UnsignedByte = 0x1401; // GL_UNSIGNED_BYTE
    public const int Float = 0x1406;        // GL_FLOAT
}
