/*
 * Checks from Lua scripts that textures, shaders, materials and their tweens reach the engine and
 * read back correctly. Each test runs one script through EngineScripts, and the assertions live in
 * the script itself, so a failed Lua assert is what fails the test. The constructor adds what the
 * scripts share: a step function that advances the world, and the globals S and M. xUnit builds a
 * new instance per test, so the constructor and Dispose surround each script.
 */
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Tests.Script;

/// <summary>Shaders, shared and per-renderer materials, material properties by name, and the material and camera tweens, from scripts.</summary>
public sealed class MaterialBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public MaterialBindingTests()
    {
        // Lets a script advance time in the middle of its own run, so one script can start a
        // tween, step past its end and check the result. The returned 0 tells Lua that the
        // function leaves no results.
        s_.Server.Binder.Function("step", L =>
        {
            // Lua arguments count from 1. A zero or negative count steps no frames.
            int frames = (int)Arg.Integer(L, 1);
            // A frame is 0.1 s, so step(6) covers 0.6 s and passes the end of a 0.5 s tween with a
            // frame to spare.
            for (int i = 0; i < frames; i++) s_.World.Step(0.1f);
            return 0;
        });
        // Assigned without local so that both names outlast this chunk and the test's later script
        // can use them.
        s_.Run("S, M = R.Shader, R.Material");
    }

    public void Dispose() => s_.Dispose();

    /// <summary>
    /// Pixels count from 0, so on the 8×4 texture (7, 3) is the last and x = 8 is the first
    /// outside. The fill gives (7, 3) red 7/7 and green 3/3, both exactly 1, while (3, 1) has red
    /// 3/7, about 0.4286, and needs the tolerance.
    /// </summary>
    [Fact]
    public void AScriptPaintsATextureAndDrawsWithItOnASpriteAndAMaterial()
    {
        s_.Run("""
            local T = E.Assets.Texture
            local t = T(8, 4)
            for y = 0, 3 do for x = 0, 7 do t:SetPixel(x, y, C(x / 7, y / 3, 0, 1)) end end
            t:Apply()
            assert(t.width == 8 and t.height == 4)
            local p = t:GetPixel(7, 3)
            assert(p.r == 1 and p.g == 1 and p.b == 0 and p.a == 1)
            assert(near(t:GetPixel(3, 1).r, 3 / 7, 0.01))
            fails(function() t:SetPixel(8, 0, C(1, 1, 1, 1)) end, "the pixel (8, 0) is outside the 8×4 texture")
            fails(function() T(0, 4) end, "width must be from 1 to 8192, not 0")
            local sprite = R.Sprite("bar", t, E.Vector2(2, 1))
            local r = E.SceneObject("Bar"):AddComponent("SpriteRenderer")
            r.sprite = sprite
            assert(r.sprite.texture == t and r.size.x == 2)
            local m = M(S.Find("unlit"))
            m.texture = t
            m.textureScale = E.Vector2(4, 1)
            assert(m.texture == t and m:GetTexture("texture") == t and m.textureScale.x == 4)
            """);
    }

    /// <summary>
    /// An unknown shader name and nil both give nil, not an error, and a global float that was
    /// never set reads as 0.
    /// </summary>
    [Fact]
    public void ShadersAreFoundByNameAndGlobalValuesAreSeenByAll()
    {
        s_.Run("""
            for _, name in ipairs({ "unlit", "lit", "transparent", "additive", "ui-clip" }) do
              assert(S.Find(name).name == name, name)
            end
            assert(S.Find("additive").blend == R.BlendMode.Additive and S.Find("lit").isLit and S.Find("ui-clip").clipsToRect)
            assert(S.Find("glass") == nil and S.Find(nil) == nil)
            S.SetGlobalFloat("windStrength", 0.75)
            S.SetGlobalColor("fogColor", C(0.1, 0.2, 0.3, 1))
            assert(near(S.GetGlobalFloat("windStrength"), 0.75) and near(S.GetGlobalColor("fogColor").b, 0.3))
            assert(S.GetGlobalFloat("unset") == 0)
            """);
    }

    /// <summary>
    /// Reading b.material gives b its own copy, which also becomes its sharedMaterial; a later read
    /// returns that same copy. The pulse of 2 is set before the copy and carried over, while the
    /// blue colour set afterwards stays off glow. A renderer with no shared material gets one with
    /// the lit shader.
    /// </summary>
    [Fact]
    public void ASharedMaterialChangesEveryUserAndAnOwnMaterialOnlyItsRenderer()
    {
        s_.Run("""
            local glow = M(S.Find("additive"))
            glow.color = C(1, 0.5, 0, 1)
            glow:SetFloat("pulse", 2)
            glow:SetVector("wind", E.Vector4(1, 0, 0, 0))
            assert(glow:HasProperty("pulse") and not glow:HasProperty("nothing") and glow:GetFloat("pulse") == 2 and glow:GetVector("wind").x == 1)
            assert(glow:GetColor("missing") == C(1, 1, 1, 1) and glow:GetTexture("texture") == nil)
            local a = E.SceneObject("A"):AddComponent("ShapeRenderer")
            local b = E.SceneObject("B"):AddComponent("ShapeRenderer")
            a.sharedMaterial, b.sharedMaterial = glow, glow
            glow.color = C(0, 1, 0, 1)
            assert(a.sharedMaterial.color == C(0, 1, 0, 1) and b.sharedMaterial == glow)
            local own = b.material
            assert(own ~= glow and own.shader == glow.shader and own:GetFloat("pulse") == 2 and b.sharedMaterial == own)
            own.color = C(0, 0, 1, 1)
            assert(glow.color == C(0, 1, 0, 1) and b.material == own, "the copy is made once and changes only b")
            local c = E.SceneObject("C"):AddComponent("ShapeRenderer")
            assert(c.sharedMaterial == nil and c.material.shader == S.Find("lit"))
            fails(function() c.material = nil end, "can't be nil")
            fails(function() glow.shader = nil end, "needs a shader")
            """);
    }

    /// <summary>
    /// Fading changes alpha and leaves red at 1. The shake lasts 0.3 s: one frame in, the camera
    /// must be off its place, and after four more (0.5 s in all) it must be back exactly where
    /// MoveTo left it.
    /// </summary>
    [Fact]
    public void MaterialAndCameraTweensRunToTheirEnds()
    {
        s_.Run("""
            local m = M(S.Find("transparent"))
            m.color = C(1, 1, 1, 1)
            m:ColorTo(C(1, 0, 0, 1), 0.5)
            m:FloatTo("pulse", 4, 0.5)
            step(6)
            assert(near(m.color.g, 0) and near(m:GetFloat("pulse"), 4))
            m:FadeTo(0, 0.5)
            step(6)
            assert(near(m.color.a, 0) and near(m.color.r, 1))
            local cam = E.SceneObject("Eye"):AddComponent("Camera")
            cam.fieldOfView = 60
            cam:FieldOfViewTo(40, 0.5)
            cam:MoveTo(V3(0, 10, -5), 0.5)
            step(6)
            assert(near(cam.fieldOfView, 40) and nearV(cam.transform.position, V3(0, 10, -5)))
            local shake = cam:Shake(0.3, V3(1, 1, 0))
            step(1)
            assert(not nearV(cam.transform.position, V3(0, 10, -5)), "shaking")
            step(4)
            assert(nearV(cam.transform.position, V3(0, 10, -5)) and shake.target == cam)
            """);
    }
}
