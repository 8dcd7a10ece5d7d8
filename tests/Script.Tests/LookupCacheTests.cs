namespace Tollmire.Script.Tests;

/// <summary>
/// Instance lookups go through a per-type table flattened over the base types. A registration made
/// after a name was looked up must still win, as it would without the flattening.
/// </summary>
public class LookupCacheTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Fact]
    public void LaterRegistrationsReplaceFlattenedEntries()
    {
        f_.Run("dog = Zoo.Dog(); dog.name = 'rex'; assert(dog.name == 'rex' and dog:Sound() == 'woof')");
        // Dog now gives 'name' a getter of its own and gains a method on its base.
        f_.Server.Binder.Type<Dog>("Zoo.Dog").ReadOnly("name", d => "dog " + d.name);
        f_.Server.Binder.Type<Animal>("Animal").Method("Legs", a => a.legs);
        f_.Run("""
            assert(dog.name == 'dog rex', dog.name)
            local ok, e = pcall(function() dog.name = 'max' end)
            assert(not ok and e:find('read%-only'), e)
            dog.legs = 3
            assert(dog:Legs() == 3 and Zoo.Dog():Legs() == 0)
            """);
    }

    [Fact]
    public void KeysThatAreNotNamesAreAbsentOrRefused()
    {
        f_.Run("""
            local d = Zoo.Dog()
            assert(d[1] == nil and d[true] == nil and d.nothing == nil)
            local ok, e = pcall(function() d[1] = 2 end)
            assert(not ok and e:find('no writable member'), e)
            """);
    }
}
