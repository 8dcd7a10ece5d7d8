/*
 * Checks colour texts and matrices against formulas written in Lua, so that the host's results are
 * not compared only with themselves. The constructor defines the shared helpers as Lua globals,
 * and each test runs one snippet that uses them. A matrix is read through Get and compared entry
 * by entry with a plain table.
 */
namespace Tollmire.Host.Tests.Script;

/// <summary>Colour texts and the 4×4 matrix from scripts, each checked against arithmetic written out in Lua.</summary>
public sealed class ValueBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    /// <summary>
    /// The helpers are global so that the later Run can see them. Tables are keyed by row * 4 +
    /// column from 0, so row 1, column 2 is key 6. The entries function flattens a matrix by
    /// multiplying it with the identity, and same passes a missing eps on to near. The rotate
    /// formula holds only for a unit quaternion.
    /// </summary>
    public ValueBindingTests() => s_.Run("""
        M, CT = E.Matrix4, E.ColorText
        -- the product of two matrices, entry by entry from Get
        function mul(a, b)
          local r = {}
          for i = 0, 3 do for j = 0, 3 do
            local s = 0
            for k = 0, 3 do s = s + a:Get(i, k) * b:Get(k, j) end
            r[i * 4 + j] = s
          end end
          return r
        end
        function same(m, entries, eps)
          for i = 0, 3 do for j = 0, 3 do
            if not near(m:Get(i, j), entries[i * 4 + j], eps) then return false end
          end end
          return true
        end
        function entries(m) return mul(m, M.identity) end
        -- v rotated by the unit quaternion q: v + 2w(q x v) + 2 q x (q x v)
        function rotate(q, v)
          local u = V3(q.x, q.y, q.z)
          local t = V3.Cross(u, v) * 2
          return v + t * q.w + V3.Cross(u, t)
        end
        """);

    public void Dispose() => s_.Dispose();

    [Fact]
    public void ColourTextsParseAndWriteBack()
    {
        // Short forms double each digit: "#f80" reads as ff, 88, 00, which is 255, 136, 0. The bad
        // texts include a sign, a space and 0x, which a lenient number parser might accept. When
        // writing, channels are clamped and rounded: 0.5 gives 127.5 and so 80, 2 gives FF and -1
        // gives 00.
        s_.Run("""
            local function rgba(c, r, g, b, a) return near(c.r, r / 255) and near(c.g, g / 255) and near(c.b, b / 255) and near(c.a, a / 255) end
            local good = {
              { "#f80", 255, 136, 0, 255 }, { "#F808", 255, 136, 0, 136 }, { "#1a2B3c", 26, 43, 60, 255 },
              { "#1A2B3C4D", 26, 43, 60, 77 }, { "red", 255, 0, 0, 255 }, { "Clear", 0, 0, 0, 0 }, { "CYAN", 0, 255, 255, 255 },
            }
            for _, case in ipairs(good) do
              local c = CT.Parse(case[1])
              assert(c and rgba(c, case[2], case[3], case[4], case[5]), case[1])
            end
            for _, bad in ipairs({ "", "#", "#12", "#12345", "#1234567", "#ggg", "#0x12", "# 123", "#123456789", "navy", "#-12" }) do
              assert(CT.Parse(bad) == nil, bad)
            end
            assert(CT.Parse(nil) == nil)
            assert(CT.ToHex(C(0.5, 0.25, 1, 0.1)) == "#8040FF")
            assert(CT.ToHexWithAlpha(C(2, -1, 0, 0.5)) == "#FF000080")
            for _, text in ipairs({ "#1A2B3C4D", "#00FF7F80", "#FFFFFF00" }) do
              assert(CT.ToHexWithAlpha(CT.Parse(text)) == text, text)
            end
            assert(CT.ToHex(CT.Parse("#abc")) == "#AABBCC")
            """);
    }

    [Fact]
    public void TranslationRotationScaleMovesPointsAsTheTransformDoes()
    {
        // The expected point is scaled first, then rotated, then moved; another order gives other
        // points because the scale is uneven. Directions leave out the translation but keep the
        // scale, hence expected - p. Rotation does not change the determinant, so it is 2 * 3 *
        // 0.5 = 3. A zero scale on one axis makes it 0, and Inverse returns nil.
        s_.Run("""
            local p, q, s = V3(3, -2, 5), E.MathUtil.Euler(30, 45, 60), V3(2, 3, 0.5)
            local m = M.TRS(p, q, s)
            for _, v in ipairs({ V3(1, 0, 0), V3(0.5, -1, 2), V3(0, 0, 0) }) do
              local expected = p + rotate(q, V3(v.x * s.x, v.y * s.y, v.z * s.z))
              assert(nearV(m:TransformPoint(v), expected), tostring(m:TransformPoint(v)))
              assert(nearV(m:TransformDirection(v), expected - p))
            end
            -- the same matrix, composed by hand from its three parts
            assert(same(m, mul(M.Translation(p), M.Rotation(q):Multiply(M.Scale(s)))))
            assert(same(m:Multiply(M.identity), entries(m)))
            -- translation sits in the last column
            assert(near(m:Get(0, 3), 3) and near(m:Get(1, 3), -2) and near(m:Get(2, 3), 5) and near(m:Get(3, 3), 1))
            -- inverse times matrix is the identity; the transpose swaps rows and columns
            assert(same(m:Inverse():Multiply(m), entries(M.identity)))
            local t = m:Transpose()
            for i = 0, 3 do for j = 0, 3 do assert(t:Get(i, j) == m:Get(j, i)) end end
            assert(near(m.determinant, s.x * s.y * s.z))
            assert(M.Scale(V3(1, 0, 1)):Inverse() == nil)
            fails(function() m:Get(4, 0) end, "outside 0..3")
            -- a value: operations leave the matrix they are called on as it was
            local before = entries(m)
            m:Inverse(); m:Transpose(); m:Multiply(M.Scale(V3(9, 9, 9)))
            assert(same(m, before))
            """);
    }

    [Fact]
    public void LookAtAndPerspectiveMatchTheirDefinitions()
    {
        // The view axes are built from cross products, whose order puts the target on positive z;
        // up must not be parallel to the line of sight, or r would have no length. The projection
        // divides by p.z, and depth runs from 0 at the near plane, where 1 - n / p.z is 0, to 1 at
        // the far plane: 100 / 99.5 * 0.995.
        s_.Run("""
            local eye, target, up = V3(1, 8, -6), V3(2, 0, 4), V3(0, 1, 0)
            local view = M.LookAt(eye, target, up)
            local f = (target - eye):Unit()
            local r = V3.Cross(up, f):Unit()
            local u = V3.Cross(f, r)
            for _, p in ipairs({ target, V3(0, 0, 0), V3(-3, 2, 7) }) do
              local d = p - eye
              assert(nearV(view:TransformPoint(p), V3(V3.Dot(d, r), V3.Dot(d, u), V3.Dot(d, f))))
            end
            assert(nearV(view:TransformPoint(eye), V3(0, 0, 0)))

            local fov, aspect, n, far = 60, 16 / 9, 0.5, 100
            local proj = M.Perspective(fov, aspect, n, far)
            local g = 1 / math.tan(math.rad(fov) / 2)
            for _, p in ipairs({ V3(1, 2, 10), V3(-4, 0.5, 50), V3(0, 0, n), V3(0, 0, far) }) do
              local depth = far / (far - n) * (1 - n / p.z)
              assert(nearV(proj:TransformPoint(p), V3(g / aspect * p.x / p.z, g * p.y / p.z, depth)), tostring(proj:TransformPoint(p)))
            end
            """);
    }
}
