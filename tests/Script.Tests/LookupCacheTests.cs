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

    [Fact]
    public void FieldsReadTheirOwnObjectWhileHandlesAreCollectedAndReused()
    {
        // Field reads find the object through its member cache; thousands of caches come and go here,
        // and every surviving object must still read and write its own fields.
        f_.Run("""
            local keep = {}
            for round = 1, 6 do
              local batch = {}
              for i = 1, 1500 do
                local a = Animal('a' .. round .. '_' .. i, i)
                batch[i] = a
                if i % 7 == 0 then keep[#keep + 1] = a end
              end
              for i, a in ipairs(batch) do assert(a.legs == i and a.name == 'a' .. round .. '_' .. i) end
              batch = nil
              collectgarbage(); collectgarbage()
              for _, a in ipairs(keep) do a.legs = a.legs + 1; a.legs = a.legs - 1 end
            end
            for k, a in ipairs(keep) do
              local round, i = a.name:match('a(%d+)_(%d+)')
              assert(a.legs == tonumber(i) and i % 7 == 0, a.name)
            end
            """);
        Assert.True(f_.Server.Binder.LiveHandles < 1500 * 2, "collected handles were not released");
    }

    [Fact]
    public void AFieldFallbackCalledByHandRefusesAnotherTypesObject()
    {
        // The fallback is reachable through the metatables (by host code with the full debug library); handed
        // the member cache of an object of another type, it must refuse instead of reading that object as its own type.
        f_.RunHost("""
            local d, a = Zoo.Dog(), Animal('cat', 4)
            assert(d.Position.x == 0)
            local fallback = getmetatable(debug.getmetatable(d).__index).__index
            local ok, e = pcall(fallback, debug.getmetatable(a).__index, 'Position')
            assert(not ok and e:find('not a Zoo.Dog'), e)
            ok, e = pcall(fallback, {}, 'Position')
            assert(not ok and e:find('not a Zoo.Dog'), e)
            assert(fallback(debug.getmetatable(d).__index, 'Position').x == 0)
            """);
    }

    [Fact]
    public void ABaseThatIsNotAHostBaseIsRefused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => f_.Server.Binder.Type<Animal>("Animal").Base<Dog>());
        Assert.Contains("not a base", e.Message);
    }

    [Fact]
    public void FieldsReadTheSameWithOneStateOpenOrSeveral()
    {
        // While one state is open, field reads take a shortcut through its binder; with a second
        // state open they take the ordinary path. Both must give each state its own objects.
        f_.Run("a = Animal('first', 4); assert(a.legs == 4)");
        using (var other = new ScriptFixture())
        {
            other.Run("a = Animal('second', 2); assert(a.legs == 2 and a.name == 'second')");
            f_.Run("assert(a.legs == 4 and a.name == 'first')");
        }
        f_.Run("assert(a.legs == 4 and a.name == 'first'); a.legs = 5; assert(a.legs == 5)");
    }
}
