/*
 * Checks that script functions can be turned into typed host delegates that take or return a
 * RectArea or UIPadding. Each value goes into a Lua global through one delegate and comes back
 * through another.
 */
using Tollmire.Engine.UI;
using Tollmire.Script.Delegates;

namespace Tollmire.Script.Tests;

public class DelegateShapeTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    ScriptFunction Function(string name) => (ScriptFunction)f_.Server.GetGlobal(name)!;

    [Fact]
    public void RectanglesAndTheirOffsetsHaveGetterAndSetterCallbacks()
    {
        // A tween reads the value through the getter and writes it through the setter.
        f_.Run("""
            function keepRect(r) rect = r end; function giveRect() return rect end
            function keepPad(p) pad = p end; function givePad() return pad end
            """);
        // Four different numbers are used so that swapped or lost components would break the
        // equality.
        var area = new RectArea(1, 2, 3, 4);
        Function("keepRect").As<Action<RectArea>>()!(area);
        Assert.Equal(area, Function("giveRect").As<Func<RectArea>>()!());
        var padding = new UIPadding(1, 2, 3, 4);
        Function("keepPad").As<Action<UIPadding>>()!(padding);
        Assert.Equal(padding, Function("givePad").As<Func<UIPadding>>()!());
    }
}
