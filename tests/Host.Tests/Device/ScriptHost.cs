using Tollmire.Host.Script;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Device;

/// <summary>A script engine with every binding list registered, for tests of what scripts see.</summary>
public sealed class ScriptHost : IDisposable
{
    public LuaServer Server { get; } = new();

    public ScriptHost()
    {
        var init = Server.Initialize(BindCustom.AllLists(), null, () => { });
        while (init.MoveNext()) { }
    }

    /// <summary>Runs code that must succeed.</summary>
    public void Run(string code) => Assert.True(Server.DoString(code), "script failed: " + code);

    /// <summary>The value of a Lua expression.</summary>
    public object? Eval(string expression)
    {
        Run("result = " + expression);
        return Server.GetGlobal("result");
    }

    public void Dispose() => Server.Dispose();
}
