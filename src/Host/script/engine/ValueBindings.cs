/*
 * Gives Lua scripts colour text conversion and 4×4 matrix arithmetic through two independent
 * registration methods, each adding one set of names to the binder it is given. The lambdas keep
 * no state and forward to the engine's types. Where the engine reports failure through a Try
 * method, the lambda returns null, so a script has to test that result before using it.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// Colour texts (parsed both ways) and the 4×4 matrix. A matrix crosses as a value: every operation
/// returns a new one, none changes the matrix it is called on.
/// </summary>
public static class ValueBindings
{
    const string Ns = "Tollmire.Engine.";

    /// <summary>
    /// The cast to object in Parse gives the lambda one return type that can hold either a colour
    /// or null.
    /// </summary>
    public static void RegisterColorText(LuaBinder b) =>
        b.Static(Ns + "ColorText")
            .Static("Parse", (string? text) => ColorText.TryParse(text, out var c) ? c : (object?)null)
            .Static("ToHex", (Color c) => ColorText.ToHex(c))
            .Static("ToHexWithAlpha", (Color c) => ColorText.ToHexWithAlpha(c));

    /// <summary>
    /// Multiply keeps the operand order m * other, which matters because matrix products do not
    /// commute. Get takes the row before the column.
    /// </summary>
    public static void RegisterMatrix(LuaBinder b) =>
        b.Type<Matrix4>(Ns + "Matrix4")
            .StaticReadOnly("identity", () => Matrix4.Identity)
            .Static("Translation", (Vector3 t) => Matrix4.Translation(t))
            .Static("Rotation", (Quaternion q) => Matrix4.Rotation(q))
            .Static("Scale", (Vector3 s) => Matrix4.Scale(s))
            .Static("TRS", (Vector3 p, Quaternion q, Vector3 s) => Matrix4.TRS(p, q, s))
            .Static("LookAt", (Vector3 eye, Vector3 target, Vector3 up) => Matrix4.LookAt(eye, target, up))
            .Static("Perspective", (float fov, float aspect, float near, float far) => Matrix4.Perspective(fov, aspect, near, far))
            .Method("Get", (Matrix4 m, int row, int column) => m.Get(row, column))
            .Method("Multiply", (Matrix4 m, Matrix4 other) => m * other)
            .Method("Inverse", (Matrix4 m) => m.TryInvert(out var inv) ? inv : (object?)null)
            .Method("Transpose", (Matrix4 m) => m.Transposed)
            .Method("TransformPoint", (Matrix4 m, Vector3 p) => m.TransformPoint(p))
            .Method("TransformDirection", (Matrix4 m, Vector3 d) => m.TransformDirection(d))
            .Method("Equals", (Matrix4 m, Matrix4 other) => m == other)
            .ReadOnly("determinant", m => m.Determinant);
}
