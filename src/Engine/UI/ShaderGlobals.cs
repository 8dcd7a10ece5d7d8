namespace Tollmire.Engine.UI;

/// <summary>
/// Named float values visible to every shader; the window backend hands them to the materials it draws
/// with. Each value set here is also set as a global of the engine's surface shaders, so their
/// materials and scripts reading shader globals see what a clip mask publishes. Setting a name that
/// exists allocates nothing. The values are the current world's.
/// </summary>
public static class ShaderGlobals
{
    // The current world's values: each world draws with its own.
    static Dictionary<string, float> floats_ => World.Current.UiShaderFloats;

    public static void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats_[name] = value;
        Rendering.SurfaceShader.SetGlobalFloat(name, value);
    }

    /// <summary>The value last set under <paramref name="name"/>, or 0.</summary>
    public static float GetFloat(string name) => floats_.GetValueOrDefault(name);

    public static bool TryGetFloat(string name, out float value) => floats_.TryGetValue(name, out value);

    public static void Clear() => floats_.Clear();
}
