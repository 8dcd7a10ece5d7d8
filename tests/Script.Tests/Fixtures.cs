/*
 * Gives the binding tests a set of host types and a server that knows them. ScriptFixture starts a
 * server, attaches a log sink and registers the types; tests then run Lua through Run, RunHost or
 * Eval and look at globals or the captured log. The sink is attached to the shared static log, so
 * a fixture must be disposed to detach it. Animal and Dog cover inheritance, overrides, overloads,
 * callbacks and failing calls.
 */
using System.Numerics;
using Tollmire.Engine.Logging;
using Tollmire.Script.Binding;

namespace Tollmire.Script.Tests;

/// <summary>Host types that the binding tests register.</summary>
public class Animal
{
    public string name = "";
    public int legs;
    public double Speed { get; set; }
    public virtual string Sound() => "...";
    public string Describe() => $"{name}:{legs}";
    public static int Created;
}

public sealed class Dog : Animal
{
    public override string Sound() => "woof";
    public Action<int>? OnBark;
    public void Bark(int times) => OnBark?.Invoke(times);
    public string Fetch(string what) => "fetched " + what;
    public string Fetch(int n) => "fetched " + n;
    public string Fetch(string what, int n) => $"fetched {n} {what}";
    public Vector3 Position;
    public Animal? Friend;
    public void Fail() => throw new InvalidOperationException("dog failure");
    /// <summary>
    /// The getter is private, which matches the WriteOnly registration; ReadSecret lets a test see
    /// what a script stored.
    /// </summary>
    public string Secret { private get; set; } = "";
    public string ReadSecret() => Secret;
}

public enum Mood { Calm = 0, Happy = 1, Angry = 5 }

/// <summary>A server with the test types registered and a capture of the log.</summary>
public sealed class ScriptFixture : IDisposable
{
    public readonly LuaServer Server = new();
    public readonly CaptureLogSink Log = new();

    public ScriptFixture()
    {
        Engine.Logging.Log.AddSink(Log);
        Register(Server.Binder);
    }

    public static void Register(LuaBinder b)
    {
        b.Type<Animal>("Animal")
            .Ctor(() => new Animal())
            .Ctor((string n, int legs) => new Animal { name = n, legs = legs })
            .Field("name", a => a.name, (a, v) => a.name = v)
            .Field("legs", a => a.legs, (a, v) => a.legs = v)
            .Field("Speed", a => a.Speed, (a, v) => a.Speed = v)
            .Method("Sound", a => a.Sound())
            .Method("Describe", a => a.Describe())
            .StaticField("Created", () => Animal.Created, v => Animal.Created = v);
        // Three functions share the name Fetch, so a call is matched by its arguments: ('ball')
        // and (2) differ by type, ('ball', 2) by count. Describe and the other Animal members are
        // not repeated, as Base supplies them.
        b.Type<Dog>("Zoo.Dog").Base<Animal>()
            .Ctor(() => new Dog())
            .Method("Bark", (Dog d, int n) => d.Bark(n))
            .Method("Fetch", (Dog d, string w) => d.Fetch(w))
            .Method("Fetch", (Dog d, int n) => d.Fetch(n))
            .Method("Fetch", (Dog d, string w, int n) => d.Fetch(w, n))
            .Method("Fail", d => d.Fail())
            .Method("ReadSecret", d => d.ReadSecret())
            .Field("Position", d => d.Position, (d, v) => d.Position = v)
            .Field("Friend", d => d.Friend, (d, v) => d.Friend = v)
            .WriteOnly("Secret", (Dog d, string v) => d.Secret = v)
            .Callback<Action<int>>("OnBark", d => d.OnBark, (d, v) => d.OnBark = v)
            .Const("MaxLegs", 4);
        b.Enum<Mood>("Mood");
    }

    /// <summary>Runs code that must succeed.</summary>
    public void Run(string code)
    {
        // Emptied first, so the lines shown by a failed assert, and those a test reads afterwards,
        // come from this run.
        Log.Clear();
        Assert.True(Server.DoString(code), string.Join("\n", Log.Lines.Select(l => l.Message)));
    }

    /// <summary>Runs code of the host's own, which gets the full debug library as <c>...</c> (scripts get part of it).</summary>
    public void RunHost(string code)
    {
        Log.Clear();
        // The debug library arrives as the chunk's vararg. The added first line shifts the line
        // numbers in error messages up by one.
        Assert.True(Server.DoHostString("local debug = ...\n" + code, "host chunk"), string.Join("\n", Log.Lines.Select(l => l.Message)));
    }

    /// <summary>Runs code and returns global 'result'.</summary>
    public object? Eval(string code)
    {
        // The text is pasted after an assignment, so it must begin with an expression; values
        // after the first are dropped.
        Run("result = " + code);
        return Server.GetGlobal("result");
    }

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        Server.Dispose();
    }
}
