/*
 * Supplies a Lua chunk that takes a namespace table as its argument, stores five value classes in
 * it by name and returns their class tables in the order V2, V3, V4, Q, C. A value is an ordinary
 * Lua table of number fields whose metatable is its class table; since that table is also its own
 * __index, operators and named helpers live side by side and a:Dot(b) works like V3.Dot(a, b).
 * Arithmetic and helpers build their vector, quaternion and colour results as new tables and leave
 * their operands unchanged. The quaternion section calls v3 and V3.Unit, so the three-component
 * section has to stand above it.
 */
namespace Tollmire.Script.Binding;

/// <summary>The script side of the value types: constructors, arithmetic and the common helpers.</summary>
internal static class ValuePrelude
{
    /// <summary>
    /// Each class variable is declared before its constructor, so the constructor captures that
    /// local and finds the metatable once class() has filled it; declared later, the name would
    /// mean a global. Omitted components become 0, but a quaternion's w and a colour's a become 1.
    /// Quaternion angles are in degrees, and rotating a vector assumes unit length:
    /// FromAxisAngle(90, up) is about (0, 0.707, 0, 0.707) and turns (0, 0, 1) into (1, 0, 0).
    /// FromEuler's product turns a vector about z first, then x, then y. Angle clamps rounding
    /// above 1, outside acos's domain, and its abs makes q and -q equal.
    /// </summary>
    public const string Source = """
        local ns = ...
        local sqrt, sin, cos, acos, rad, deg, format, type, setmetatable = math.sqrt, math.sin, math.cos, math.acos, math.rad, math.deg, string.format, type, setmetatable

        local function class(name, new)
          local c = {}
          c.__index = c
          c.__name = name
          setmetatable(c, { __call = function(_, ...) return new(...) end })
          ns[name] = c
          return c
        end

        local V2
        local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
        V2 = class("Vector2", v2)
        V2.New = v2
        V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
        V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
        V2.__mul = function(a, b)
          if type(a) == "number" then return v2(a * b.x, a * b.y) end
          if type(b) == "number" then return v2(a.x * b, a.y * b) end
          return v2(a.x * b.x, a.y * b.y)
        end
        V2.__div = function(a, d) return v2(a.x / d, a.y / d) end
        V2.__unm = function(a) return v2(-a.x, -a.y) end
        V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
        V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
        function V2.Length(a) return sqrt(a.x * a.x + a.y * a.y) end
        function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function V2.Distance(a, b) return V2.Length(a - b) end
        function V2.Lerp(a, b, t) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        function V2.Zero() return v2(0, 0) end
        function V2.One() return v2(1, 1) end

        local V3
        local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
        V3 = class("Vector3", v3)
        V3.New = v3
        V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
        V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
        V3.__mul = function(a, b)
          if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
          if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
          return v3(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        V3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
        V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
        V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
        V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
        function V3.Length(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
        function V3.Unit(a)
          local m = V3.Length(a)
          if m < 1e-6 then return v3(0, 0, 0) end
          return v3(a.x / m, a.y / m, a.z / m)
        end
        function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function V3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        function V3.Distance(a, b) return V3.Length(a - b) end
        function V3.Lerp(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
        function V3.Zero() return v3(0, 0, 0) end
        function V3.One() return v3(1, 1, 1) end
        function V3.Up() return v3(0, 1, 0) end
        function V3.Forward() return v3(0, 0, 1) end
        function V3.Right() return v3(1, 0, 0) end

        local V4
        local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
        V4 = class("Vector4", v4)
        V4.New = v4
        V4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
        V4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
        V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

        local Q
        local function q(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
        Q = class("Quaternion", q)
        Q.New = q
        Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        Q.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
        Q.__mul = function(a, b)
          if getmetatable(b) == V3 then
            local x, y, z = a.x * 2, a.y * 2, a.z * 2
            local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
            local wx, wy, wz = a.w * x, a.w * y, a.w * z
            return v3((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
                      (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
                      (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
          end
          return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                   a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                   a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                   a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
        end
        function Q.Identity() return q(0, 0, 0, 1) end
        function Q.FromAxisAngle(angle, axis)
          local h = rad(angle) * 0.5
          local n = V3.Unit(axis)
          local s = sin(h)
          return q(n.x * s, n.y * s, n.z * s, cos(h))
        end
        function Q.FromEuler(x, y, z)
          if type(x) == "table" then x, y, z = x.x, x.y, x.z end
          return Q.FromAxisAngle(y, v3(0, 1, 0)) * Q.FromAxisAngle(x, v3(1, 0, 0)) * Q.FromAxisAngle(z, v3(0, 0, 1))
        end
        function Q.Inverse(a) return q(-a.x, -a.y, -a.z, a.w) end
        function Q.Angle(a, b)
          local d = math.abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w)
          if d > 1 then d = 1 end
          return deg(acos(d) * 2)
        end

        local C
        local function c(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
        C = class("Color", c)
        C.New = c
        C.__add = function(x, y) return c(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
        C.__mul = function(x, y)
          if type(y) == "number" then return c(x.r * y, x.g * y, x.b * y, x.a * y) end
          return c(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
        end
        C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
        C.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end
        function C.Lerp(x, y, t) return c(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t) end
        function C.White() return c(1, 1, 1, 1) end
        function C.Black() return c(0, 0, 0, 1) end
        function C.Clear() return c(0, 0, 0, 0) end

        return V2, V3, V4, Q, C
        """;
}
