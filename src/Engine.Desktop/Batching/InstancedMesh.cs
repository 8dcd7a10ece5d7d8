using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// A mesh drawn many times per call. A frame adds its instances (<see cref="Add"/>), uploads them all at
/// once (<see cref="Upload"/>) and then draws them in runs (<see cref="Draw"/>): a run re-points the
/// instance attributes at its first record, so one buffer serves every run of the frame and is written
/// once, before any draw reads it. The buffer grows by doubling and is kept, so steady frames allocate
/// nothing.
/// </summary>
internal sealed unsafe class InstancedMesh<T> : IDisposable where T : unmanaged
{
    readonly Mesh mesh_;
    readonly InstanceAttribute[] layout_;
    readonly int elementCount_;
    readonly bool indexed_;
    T[] instances_ = new T[256];
    int count_;
    uint buffer_;
    int bufferCapacity_;

    public InstancedMesh(Mesh mesh, InstanceAttribute[] layout)
    {
        mesh_ = mesh;
        layout_ = layout;
        indexed_ = mesh.Indices != null;
        elementCount_ = indexed_ ? mesh.TriangleCount * 3 : mesh.VertexCount;
    }

    public int Count => count_;

    public Mesh Mesh => mesh_;

    /// <summary>Triangles drawn per instance.</summary>
    public int TrianglesPerInstance => mesh_.TriangleCount;

    public void Clear() => count_ = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Add()
    {
        if (count_ == instances_.Length) Array.Resize(ref instances_, instances_.Length * 2);
        return ref instances_[count_++];
    }

    /// <summary>Sends this frame's instances to the graphics device.</summary>
    public void Upload()
    {
        if (count_ == 0) return;
        int bytes = count_ * sizeof(T);
        fixed (T* data = instances_)
        {
            if (count_ > bufferCapacity_)
            {
                if (buffer_ != 0) Rlgl.UnloadVertexBuffer(buffer_);
                bufferCapacity_ = instances_.Length;
                buffer_ = Rlgl.LoadVertexBuffer(null, bufferCapacity_ * sizeof(T), true);
            }
            Rlgl.UpdateVertexBuffer(buffer_, data, bytes, 0);
        }
    }

    /// <summary>Draws <paramref name="count"/> uploaded instances from <paramref name="first"/> with the shader in use.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || !Rlgl.EnableVertexArray(mesh_.VaoId)) return;
        Rlgl.EnableVertexBuffer(buffer_);
        int stride = sizeof(T);
        foreach (var a in layout_)
        {
            Rlgl.SetVertexAttribute(a.Location, a.Components, a.Type, a.Type == InstanceAttribute.UnsignedByte, stride, first * stride + a.Offset);
            Rlgl.EnableVertexAttribute(a.Location);
            Rlgl.SetVertexAttributeDivisor(a.Location, 1);
        }
        if (indexed_) Rlgl.DrawVertexArrayElementsInstanced(0, elementCount_, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, elementCount_, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (buffer_ != 0) Rlgl.UnloadVertexBuffer(buffer_);
        buffer_ = 0;
        UnloadMesh(mesh_);
    }
}
