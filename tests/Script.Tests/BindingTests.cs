/*
 * Checks, from Lua code, that the types registered by ScriptFixture behave like their host
 * counterparts: constructors, inherited members, overloads, constants, enums, callbacks and
 * errors. Each test gets a new fixture, and so a new Lua server, which Dispose closes.
 */
namespace Tollmire.Script.Tests;

public class BindingTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Theory]
    [InlineData("Animal('cat', 4):Describe()", "cat:4")]
    [InlineData("Zoo.Dog():Sound()", "woof")]
    [InlineData("(function() local d = Zoo.Dog(); d.name = 'rex'; d.legs = 3; return d:Describe() end)()", "rex:3")]
    [InlineData("Zoo.Dog():Fetch('ball')", "fetched ball")]
    [InlineData("Zoo.Dog():Fetch(3)", "fetched 3")]
    [InlineData("Zoo.Dog():Fetch('stick', 2)", "fetched 2 stick")]
    [InlineData("tostring(Mood.Angry)", "5")]
    [InlineData("tostring(Zoo.Dog.MaxLegs)", "4")]
    public void Members_reach_the_host(string expr, string expected) => Assert.Equal(expected, f_.Eval(expr));

    [Fact]
    public void Smoke()
    {
        // The failing calls go through pcall so that their messages can be inspected. In the
        // patterns, %- stands for a plain hyphen, which Lua would otherwise read as a repetition.
        f_.Run("""
            local d = Zoo.Dog()
            d.Position = Tollmire.Engine.Vector3(1, 2, 3)
            assert(d.Position.y == 2, 'vector')
            local a = Animal()
            d.Friend = a
            assert(d.Friend == a, 'identity')
            local got
            d.OnBark = function(n) got = n end
            d:Bark(7)
            assert(got == 7, 'callback')
            local ok, e = pcall(d.Fail, d)
            assert(not ok and e:find('dog failure'), e)
            local ok2, e2 = pcall(function() return d:Fetch(true) end)
            assert(not ok2 and e2:find('No matched override function Fetch to call'), e2)
            Animal.Created = 5
            assert(Animal.Created == 5)
            d.Secret = 'x'
            assert(d:ReadSecret() == 'x')
            local ok3, e3 = pcall(function() return d.Secret end)
            assert(not ok3 and e3:find('write%-only'), e3)
            """);
    }

    [Fact]
    public void AnIntegerFormIsChosenOnlyForANumberItCanTake()
    {
        // Adds two overloads to the already registered Dog type, for this test's server only.
        f_.Server.Binder.Type<Dog>("Zoo.Dog")
            .Method("Kind", (Dog d, int n) => "int")
            .Method("Kind", (Dog d, double x) => "double");
        // The int form takes 2.0, which has an integer value, and -2^31, the lowest int. 2^31 is
        // 2147483648, one above the highest int, so it goes to double, as do 2.5 and NaN.
        f_.Run("""
            local d = Zoo.Dog()
            assert(d:Kind(2) == 'int' and d:Kind(2.0) == 'int' and d:Kind(-2^31) == 'int')
            assert(d:Kind(2.5) == 'double' and d:Kind(2^31) == 'double' and d:Kind(0/0) == 'double')
            """);
    }
}
