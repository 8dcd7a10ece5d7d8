using System.Numerics;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The helpers beyond the script-side value types: look rotations, Euler angles in degrees (x pitch,
/// y yaw, z roll), turning towards a rotation, the angle between two rotations; the named colours.
/// </summary>
public static class MathBindings
{
    public static void Register(LuaBinder b) =>
        b.Static("Tollmire.Engine.MathUtil")
            .Const("Deg2Rad", MathUtil.DegreesToRadians)
            .Const("Rad2Deg", MathUtil.RadiansToDegrees)
            .Static("RotationAlong", (Vector3 forward) => MathUtil.RotationAlong(forward, Vector3.UnitY))
            .Static("RotationAlong", (Vector3 forward, Vector3 up) => MathUtil.RotationAlong(forward, up))
            .Static("Euler", (Vector3 degrees) => MathUtil.FromEuler(degrees))
            .Static("Euler", (float x, float y, float z) => MathUtil.FromEuler(new Vector3(x, y, z)))
            .Static("ToEuler", (Quaternion q) => MathUtil.ToEuler(q))
            .Static("RotateTowards", (Quaternion from, Quaternion to, float maxDegrees) => MathUtil.RotateTowards(from, to, maxDegrees))
            .Static("Angle", (Quaternion a, Quaternion b) => MathUtil.Angle(a, b))
            .Static("Slerp", (Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t))
            .Static("Rotate", (Quaternion q, Vector3 v) => Vector3.Transform(v, q));

    /// <summary>The engine's named colours (each read gives a fresh value) and its blend.</summary>
    public static void RegisterColors(LuaBinder b) =>
        b.Static("Tollmire.Engine.Colors")
            .StaticReadOnly("white", () => Color.White)
            .StaticReadOnly("black", () => Color.Black)
            .StaticReadOnly("clear", () => Color.Clear)
            .StaticReadOnly("red", () => Color.Red)
            .StaticReadOnly("green", () => Color.Green)
            .StaticReadOnly("blue", () => Color.Blue)
            .StaticReadOnly("yellow", () => Color.Yellow)
            .StaticReadOnly("grey", () => Color.Grey)
            .Static("Lerp", (Color a, Color c, float t) => Color.Lerp(a, c, t));
}
