using System.Numerics;

namespace Tollmire.Engine;

/// <summary>
/// A 4×4 matrix, a value like the vectors. It acts on column vectors: <c>a * b</c> applies b first,
/// then a; translation sits in the last column; Get(row, column) counts from 0. (The numerics
/// library keeps the transposed layout for row vectors; <see cref="Value"/> is that form.) Look-at and
/// perspective follow the engine's left-handed frame: x right, y up, z forward, depth 0 at the near
/// plane and 1 at the far one.
/// </summary>
public readonly struct Matrix4(Matrix4x4 value) : IEquatable<Matrix4>
{
    /// <summary>The same matrix in the numerics library's row-vector layout.</summary>
    public readonly Matrix4x4 Value = value;

    public static Matrix4 Identity => new(Matrix4x4.Identity);

    public static Matrix4 Translation(Vector3 t) => new(Matrix4x4.CreateTranslation(t));

    public static Matrix4 Rotation(Quaternion q) => new(Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q)));

    public static Matrix4 Scale(Vector3 s) => new(Matrix4x4.CreateScale(s));

    /// <summary>Scales, then rotates, then translates: the local-to-parent matrix of a transform.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position));

    /// <summary>The view matrix of an eye at <paramref name="eye"/> looking at <paramref name="target"/>: world to eye space, z forward.</summary>
    public static Matrix4 LookAt(Vector3 eye, Vector3 target, Vector3 up) =>
        new(Matrix4x4.CreateLookAtLeftHanded(eye, target, up));

    /// <summary>A perspective projection; the vertical field of view in degrees.</summary>
    public static Matrix4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far) =>
        new(Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfViewDegrees * MathUtil.DegreesToRadians, aspect, near, far));

    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => new(b.Value * a.Value);

    public float Get(int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3) throw new ArgumentOutOfRangeException(nameof(row), $"matrix element ({row}, {column}) is outside 0..3");
        return Value[column, row];
    }

    public Matrix4 Transposed => new(Matrix4x4.Transpose(Value));

    public float Determinant => Value.GetDeterminant();

    /// <summary>The inverse; false when the matrix has none.</summary>
    public bool TryInvert(out Matrix4 inverse)
    {
        bool ok = Matrix4x4.Invert(Value, out var inv);
        inverse = new(inv);
        return ok;
    }

    /// <summary>The point moved by the whole matrix, divided by w when the matrix projects.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1), Value);
        return v.W == 1 || v.W == 0 ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>The direction turned and scaled by the matrix; translation does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.TransformNormal(d, Value);

    public bool Equals(Matrix4 other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is Matrix4 m && Equals(m);
    public override int GetHashCode() => Value.GetHashCode();
    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);
    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);
    public override string ToString() => Value.ToString();
}
