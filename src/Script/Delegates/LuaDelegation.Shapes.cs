using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Script.Delegates;

public static partial class LuaDelegation
{
    /// <summary>
    /// The shapes of the engine and the general library. Shapes over host, widget or tweening types
    /// are added with <see cref="AddShape{D}"/> by the code that registers those types.
    /// </summary>
    static LuaDelegation()
    {
        // No arguments, no result.
        AddShape<Action>(f => () => Call(f));
        // Value getters and setters.
        AddValue<double>();
        AddValue<float>();
        AddValue<int>();
        AddValue<string>();
        AddValue<long>();
        AddValue<uint>();
        AddValue<ulong>();
        AddValue<Color>();
        AddValue<Quaternion>();
        AddValue<Vector2>();
        AddValue<Vector3>();
        AddValue<Vector4>();
        AddValue<RectArea>();
        AddValue<UIPadding>();
        // Ease function.
        AddShape<Func<float, float, float, float, float>>(f => (a, b, c, d) => Get<float, float, float, float, float>(f, a, b, c, d));
        // One argument.
        AddShape<Action<bool>>(f => a => Call(f, a));
        AddShape<Action<object?>>(f => a => Call(f, a));
        AddShape<Action<object?[]?>>(f => a => Call(f, a));
        AddShape<Action<Texture?>>(f => a => Call(f, a));
        // Two arguments.
        AddShape<Action<int, SceneObject?>>(f => (a, b) => Call(f, a, b));
        AddShape<Action<int, Transform?>>(f => (a, b) => Call(f, a, b));
        AddShape<Action<int, string?>>(f => (a, b) => Call(f, a, b));
        AddShape<Action<int, Dictionary<int, object?>?>>(f => (a, b) => Call(f, a, b));
        // With a result.
        AddShape<Func<int, int, int>>(f => (a, b) => Get<int, int, int>(f, a, b));
        AddShape<Func<int, bool>>(f => a => Get<int, bool>(f, a));
        AddShape<Func<string?, string?>>(f => a => Get<string?, string?>(f, a));
        AddShape<Func<int, object?, bool>>(f => (a, b) => Get<int, object?, bool>(f, a, b));
        // Engine callbacks.
        AddShape<Action<string?, bool, string?>>(f => (a, b, c) => Call(f, a, b, c));
        AddShape<Action<Camera?>>(f => a => Call(f, a));
        AddShape<Func<string?, int, char, char>>(f => (a, b, c) => Get<string?, int, char, char>(f, a, b, c));
    }

    /// <summary>The getter () → V and the setter (V) → nothing of one value kind.</summary>
    static void AddValue<V>()
    {
        AddShape<Func<V>>(f => () => Get<V>(f));
        AddShape<Action<V>>(f => a => Call(f, a));
    }
}
