namespace Tollmire.Script.Tests;

/// <summary>
/// Short strings that scripts pass to the host are converted once and found again by address. Lua
/// frees strings and gives their addresses to new ones of the same size: strings are made, dropped,
/// collected and remade by the thousand, and every string the host receives must be the one passed.
/// </summary>
public class StringCacheTests
{
    const string Churn = """
        local checked = 0
        for round = 1, 2000 do
          local texts = {}
          local lead = string.char(97 + round % 26)
          for i = 1, 40 do texts[i] = string.format('%s%09d', lead, round * 40 + i) end
          texts[41] = string.rep(lead, 41 + round % 7)       -- too long to be kept
          texts[42] = 'é' .. lead .. round                    -- not ASCII
          for i = 1, #texts do
            local s = texts[i]
            assert(Echo.Text(s) == s, 'text ' .. s)
            assert(Echo.Any(s) == s, 'any ' .. s)
            assert(Echo.Text(s) == s, 'text again ' .. s)
            checked = checked + 1
          end
          texts = nil
          collectgarbage()
        end
        return checked
        """;

    [Fact]
    public void EveryStringReachesTheHostAsPassedWhileAddressesAreReused()
    {
        using var s = new ScriptFixture();
        s.Server.Binder.Static("Echo")
            .Static("Text", (string t) => t)
            .Static("Any", (object o) => o);
        s.Run("checked = (function() " + Churn + " end)()");
        Assert.Equal(2000L * 42, s.Server.GetGlobal("checked"));
    }

    /// <summary>
    /// A text that Lua builds anew each time (a log line) is freed between uses and comes back at other
    /// addresses, among strings that take the old ones: the host gets the string it got the first time.
    /// </summary>
    [Fact]
    public void ATextMadeAgainAtAnotherAddressIsTheSameHostString()
    {
        using var s = new ScriptFixture();
        var seen = new List<string>();
        s.Server.Binder.Static("Echo").Static("Keep", (string t) => { if (seen.Count < seen.Capacity) seen.Add(t); });
        s.Run("""
            function churn(rounds)
              for round = 1, rounds do
                local junk = {}
                for i = 1, 20 do junk[i] = "x" .. (round * 20 + i) end
                Echo.Keep("gate " .. (round % 2 == 0 and "open" or "closed"))
                junk = nil
                collectgarbage()
              end
            end
            """);
        var churn = (Delegates.ScriptFunction)s.Server.GetGlobal("churn")!;
        seen.Capacity = 1000;
        Delegates.LuaDelegation.Call(churn, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Delegates.LuaDelegation.Call(churn, 998);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1000, seen.Count);
        for (int i = 2; i < seen.Count; i++) Assert.Same(seen[i % 2], seen[i]);
        Assert.Equal(("gate closed", "gate open"), (seen[0], seen[1]));
        Assert.Equal(0, allocated);
        churn.Release();
    }
}
