using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Unit shapes with texture coordinates laid out in our coordinates, so that a texture reads upright
/// and unmirrored on every side seen from outside (the backend's own meshes show it turned or mirrored
/// once z is flipped). Rows of a texture run from its top down; the top of a box, a plane and a
/// cylinder's caps have the texture's top towards +z; the round sides of a sphere and a cylinder wrap it
/// once around with its middle facing -z, their seam at the back. All are centred on the transform.
/// </summary>
internal static class TexturedMeshes
{
    /// <summary>A side of the unit box: its outward normal, and the directions that are right and up to someone looking at it from outside.</summary>
    readonly record struct Face(Vector3 Normal, Vector3 Right, Vector3 Up);

    static readonly Face[] BoxFaces =
    [
        new(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        new(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        new(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        new(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        new(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        new(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ),
    ];

    public static Mesh Box()
    {
        var b = new Builder();
        foreach (var face in BoxFaces) b.Square(face, face.Normal * 0.5f);
        return b.Upload();
    }

    /// <summary>The box's top alone, at the transform's height.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        b.Square(BoxFaces[4], Vector3.Zero);
        return b.Upload();
    }

    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, polar = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                var n = Around(u) * MathF.Sin(polar) + Vector3.UnitY * MathF.Cos(polar);
                b.Vertex(n * 0.5f, new Vector2(u, v), n);
            }
        }
        b.Grid(rings, segments);
        return b.Upload();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder();
        for (int row = 0; row <= 1; row++)
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                var n = Around(u);
                b.Vertex(n * 0.5f + Vector3.UnitY * (0.5f - row), new Vector2(u, row), n);
            }
        b.Grid(1, segments);
        b.Disc(BoxFaces[4], segments);
        b.Disc(BoxFaces[5], segments);
        return b.Upload();
    }

    /// <summary>The outward direction at a fraction of the way around, from the back (0), through the front (-z, at ½), turning towards +x as it goes.</summary>
    static Vector3 Around(float u)
    {
        float a = (u - 0.5f) * 2 * MathF.PI;
        return new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
    }

    sealed class Builder
    {
        readonly List<Vector3> positions_ = [], normals_ = [];
        readonly List<Vector2> uvs_ = [];
        readonly List<ushort> indices_ = [];

        public void Vertex(Vector3 position, Vector2 uv, Vector3 normal)
        {
            positions_.Add(position);
            uvs_.Add(uv);
            normals_.Add(normal);
        }

        void Triangle(int a, int b, int c) => indices_.AddRange([(ushort)a, (ushort)b, (ushort)c]);

        /// <summary>A unit square of a face centred on <paramref name="centre"/>, the texture's top at the face's top.</summary>
        public void Square(Face face, Vector3 centre)
        {
            int first = positions_.Count;
            ReadOnlySpan<Vector2> corners = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            foreach (var uv in corners) Vertex(centre + face.Right * (uv.X - 0.5f) + face.Up * (0.5f - uv.Y), uv, face.Normal);
            Triangle(first, first + 1, first + 2);
            Triangle(first, first + 2, first + 3);
        }

        /// <summary>A round cap of radius ½ half a unit out along the face's normal, textured as the face's square would be.</summary>
        public void Disc(Face face, int segments)
        {
            int centre = positions_.Count;
            var middle = face.Normal * 0.5f;
            Vertex(middle, new Vector2(0.5f, 0.5f), face.Normal);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * 2 * MathF.PI / segments;
                float x = 0.5f * MathF.Cos(a), y = 0.5f * MathF.Sin(a);
                Vertex(middle + face.Right * x + face.Up * y, new Vector2(0.5f + x, 0.5f - y), face.Normal);
                if (s > 0) Triangle(centre, centre + s, centre + s + 1);
            }
        }

        /// <summary>Triangles over the last (rows + 1) × (columns + 1) vertices added, row by row.</summary>
        public void Grid(int rows, int columns)
        {
            int first = positions_.Count - (rows + 1) * (columns + 1);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int a = first + r * (columns + 1) + c, below = a + columns + 1;
                    Triangle(a, below, a + 1);
                    Triangle(a + 1, below, below + 1);
                }
        }

        public unsafe Mesh Upload()
        {
            var mesh = new Mesh(positions_.Count, indices_.Count / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocIndices();
            positions_.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
            uvs_.ToArray().CopyTo(mesh.TexCoordsAs<Vector2>());
            normals_.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
            indices_.ToArray().CopyTo(mesh.IndicesAs<ushort>());
            UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
