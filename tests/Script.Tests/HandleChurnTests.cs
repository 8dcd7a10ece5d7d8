namespace Tollmire.Script.Tests;

/// <summary>
/// Handles are found by slot, member caches by address and names by address: all of them are reused
/// as Lua collects. Objects are made and dropped by the hundred thousand while the incremental
/// collector runs between every few allocations, so old handles wait for their finalisers while the
/// same host objects are pushed again; every read, write and call must still reach its own object.
/// </summary>
public class HandleChurnTests
{
    const string Churn = """
        local dogs = {}
        for i = 1, 50 do
          local d = Zoo.Dog()
          d.name, d.legs = 'dog' .. i, i
          d.Friend = Animal('friend' .. i, i)
          dogs[i] = d
        end

        -- Drops the only handle of a friend and steps the collector, one basic step at a time, until
        -- that handle waits for its finaliser: the finalisers of the newest objects run first, ten per
        -- step, so ten younger ones (the last a sentinel) go before it. The friend is then pushed again
        -- while each allocation runs one more step, which runs the old handle's finaliser.
        local function pushWhileOldHandleFinalises(k)
          collectgarbage("stop")
          collectgarbage("incremental", 200, 1, 1)
          do local old = dogs[k].Friend end
          for _ = 1, 9 do setmetatable({}, { __gc = function() end }) end
          local passed = false
          setmetatable({}, { __gc = function() passed = true end })
          for _ = 1, 100000 do
            collectgarbage("step", 0)
            if passed then break end
          end
          assert(passed, 'the collector never reached the finalisers')
          collectgarbage("restart")
          local friend = dogs[k].Friend
          collectgarbage("incremental", 200, 100, 13)
          return friend
        end

        local made = 0
        for round = 1, 1000 do
          for i = 1, 100 do
            local a = Animal('t' .. i, i)
            made = made + 1
            assert(a.legs == i and a.name == 't' .. i, 'new object')
            a.legs = i + 1
            assert(a:Describe() == 't' .. i .. ':' .. (i + 1), 'method on new object')
          end
          local k = round % 50 + 1
          local friend = pushWhileOldHandleFinalises(k)
          for _ = 1, 3 do
            assert(friend.name == 'friend' .. k and friend.legs == k, 'friend read')
            friend.legs = k
            assert(friend:Describe() == 'friend' .. k .. ':' .. k, 'friend method')
            assert(dogs[k].Friend == friend, 'identity')
            collectgarbage()
          end
        end
        for i, d in ipairs(dogs) do assert(d.name == 'dog' .. i and d.legs == i and d.Friend.name == 'friend' .. i) end
        return made
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EveryAccessReachesItsOwnObjectWhileHandlesChurn(int statesOpen)
    {
        var states = Enumerable.Range(0, statesOpen).Select(_ => new ScriptFixture()).ToList();
        try
        {
            foreach (var s in states) s.Run("made = (function() " + Churn + " end)()");
            foreach (var s in states)
            {
                Assert.Equal(100_000L, s.Server.GetGlobal("made"));
                s.Run("collectgarbage(); collectgarbage()");
                Assert.True(s.Server.Binder.LiveHandles < 200, $"{s.Server.Binder.LiveHandles} handles still held");
            }
        }
        finally
        {
            foreach (var s in states) s.Dispose();
        }
    }

    [Fact]
    public void AMemberCacheCannotBeReplacedByAnotherTableAtItsAddress()
    {
        // Handles stripped of their metatable are freed without their finaliser; their member caches
        // must not be, or new tables at the same addresses would read as those objects. Scripts get no
        // debug.setmetatable; the host's own Lua does, and must stay as safe.
        using var f = new ScriptFixture();
        f.RunHost("""
            local fallback = getmetatable(debug.getmetatable(Animal()).__index).__index
            for i = 1, 2000 do
              local a = Animal('stripped' .. i, i)
              assert(a.name == 'stripped' .. i)
              debug.setmetatable(a, nil)
            end
            collectgarbage(); collectgarbage()
            for i = 1, 20000 do
              local ok, e = pcall(fallback, {}, 'name')
              assert(not ok and e:find('not a Animal'), tostring(e))
            end
            """);
    }
}
