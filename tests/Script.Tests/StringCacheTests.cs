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
}
