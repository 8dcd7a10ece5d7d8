/*
 * Runs Lua snippets on a fresh EngineScripts for each test case and judges them from two sides.
 * Inside a snippet a failed Lua assert makes Run fail; outside it, C# checks what the host
 * recorded, such as logged errors or sounds played. The theories paste rows of Lua text into one
 * shared snippet, so a row must be valid Lua at the place where it lands. Values that a later
 * snippet needs are left in globals or found again by object name, because each Run is a chunk of
 * its own and its locals end with it.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Parts of the script contract that scripts written against it rely on: host arrays with the length
/// operator and integer keys, components added by kind name, reference-table lists written from Lua
/// tables, a projectile that was never fired, the argument errors of GUtility, and the text logged for
/// a task that raises something other than a text.
/// </summary>
public sealed class ContractGapTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    /// <summary>
    /// Asks the log again at each use. Run clears the log as it starts, so this covers the last Run
    /// and any frames stepped after it; read it before running more script.
    /// </summary>
    IEnumerable<string> Errors => s_.Log.Messages(LogLevel.Error);

    /// <summary>Each host array type: a value made by the host, its length, element 1 and a value to write there (nil: read-only).</summary>
    public static TheoryData<string, object, int, string, string?> Arrays => new()
    {
        { "IntArray", new[] { 4, 5, 6 }, 3, "a[1] == 5", null },
        { "Vector3Array", new[] { Vector3.Zero, new Vector3(3, 0, 4) }, 2, "nearV(a[1], V3(3, 0, 4))", "V3(7, 8, 9)" },
        { "Vector3List", new List<Vector3> { Vector3.Zero, new Vector3(3, 0, 4), Vector3.One }, 3, "nearV(a[1], V3(3, 0, 4))", "V3(7, 8, 9)" },
        { "ObjectArray", new object?[] { "first", "second" }, 2, "a[1] == 'second'", "'written'" },
        { "StringList", new List<string> { "a", "b" }, 2, "a[1] == 'b'", "'written'" },
        { "IntList", new List<int> { 10, 20, 30, 40 }, 4, "a[1] == 20", "99" },
    };

    /// <summary>
    /// For the IntArray row the length is 3, so a[1] is 5, a[2] is the last element, and a[3] and
    /// a[-1] are both out of range. A key of 0.5 gets a different error, since it is refused for
    /// its type before its range matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrays))]
    public void EveryHostArrayHasALengthAndIntegerKeys(string kind, object array, int length, string element1, string? write)
    {
        s_.Server.SetGlobal("a", array);
        // With two dollar signs only doubled braces are filled in from C#, so single braces stay
        // free for Lua tables. The kind is used in the messages alone.
        s_.Run($$"""
            assert(#a == {{length}}, "{{kind}}: #a is " .. tostring(#a))
            assert({{element1}}, "{{kind}}: a[1]")
            assert(fails(function() return a[{{length}}] end, "out of range"))
            assert(fails(function() return a[-1] end, "out of range"))
            assert(fails(function() return a[0.5] end, "must be an integer"))
            """);
        // A row without a value to write stands for a read-only array: the write must raise, and
        // the checks below, which need a successful write, are skipped.
        if (write == null)
        {
            s_.Run("assert(fails(function() a[1] = 1 end, 'read-only'))");
            return;
        }
        // Texts and numbers satisfy the plain comparison, which keeps nearV from reading x, y and
        // z on them; vectors may pass by either test. Writing at the index equal to the length
        // must raise instead of growing the list.
        s_.Run($$"""
            a[1] = {{write}}
            assert(a[1] == {{write}} or nearV(a[1], {{write}}))
            assert(#a == {{length}})
            assert(fails(function() a[{{length}}] = {{write}} end, "out of range"))
            """);
    }

    [Fact]
    public void AGameSoundCanBeAddedAndSetUpFromScripts()
    {
        s_.Run("""
            played = {}
            local o = E.SceneObject("Sound")
            local g = o:AddComponent("GameSound")
            assert(g ~= nil and o:GetComponent("GameSound") == g)
            g.soundDefine, g.soundDefine2 = "click", "off"
            assert(g.soundDefine == "click" and not g.autoPlay)
            g.autoPlay = true
            assert(g.autoPlay)
            """);
        var played = new List<string>();
        // GameSound.Play is a static hook shared by the whole process, so the old value is kept
        // and put back in the finally block even when the snippet fails.
        var before = GameSound.Play;
        GameSound.Play = played.Add;
        try
        {
            // The earlier g was local to its chunk, so the component is found again through its
            // object's name.
            s_.Run("local g = E.SceneObject.Find('Sound'):GetComponent('GameSound'); g:PlaySound(); g:SwitchPlaySound(false)");
        }
        finally
        {
            GameSound.Play = before;
        }
        // PlaySound gives soundDefine and SwitchPlaySound(false) gives soundDefine2, in the order
        // of the calls.
        Assert.Equal(["click", "off"], played);
    }

    [Fact]
    public void AReferenceTablesListsTakeLuaTables()
    {
        // Names and monos are matched by position: "second" is item 2 of the Lua table, becomes
        // index 1 of the host list, and so finds b at monos[1]. Tables are written counting from
        // one, but the lists read back count from zero. Each refusal must name the member that was
        // assigned.
        s_.Run("""
            local o = E.SceneObject("Refs")
            local r = o:AddComponent("ReferGameObjects")
            local a, b = E.SceneObject("A"), E.SceneObject("B")
            r.names = { "first", "second" }
            r.monos = { a, b }
            assert(r.Length == 2 and r:HasKey("second") and not r:HasKey("third"))
            assert(r:Get("first") == a and r:Get("second") == b)
            assert(#r.names == 2 and r.names[0] == "first" and r.monos[1] == b)
            -- A list the host gave back can be handed on as it is.
            local other = E.SceneObject("Other"):AddComponent("ReferGameObjects")
            other.names, other.monos = r.names, r.monos
            assert(other:Get("second") == b)
            assert(fails(function() r.names = { "x", {} } end, "names"))
            assert(fails(function() r.monos = 5 end, "monos"))
            """);
    }

    [Fact]
    public void ABulletThatWasNeverFiredStaysQuiet()
    {
        s_.Run("""
            idle = E.SceneObject("Idle"):AddComponent("Bullet")
            assert(idle ~= nil)
            """);
        // Thirty steps make half a second of frames, enough for a complaint repeated on each frame
        // to break the limit of one warning.
        for (int i = 0; i < 30; i++) s_.World.Step(1 / 60f);
        Assert.Empty(Errors);
        Assert.True(s_.Log.Messages(LogLevel.Warning).Count(m => m.Contains("Bullet")) <= 1);
        // Comes last because Run clears the log that the two checks above read.
        s_.Run("assert(not idle.isDestroyed)");
    }

    /// <summary>GUtility members with an argument of nil where they need a value: the call and the argument named.</summary>
    public static TheoryData<string, string> NilArguments => new()
    {
        { "HashString(nil)", "#1 to 'HashString' (string expected, got nil)" },
        { "Md5Sum(nil)", "#1 to 'Md5Sum' (string expected, got nil)" },
        { "CrcHash(nil)", "#1 to 'CrcHash' (string expected, got nil)" },
        { "ComputeFileChecksum(nil)", "#1 to 'ComputeFileChecksum' (string expected, got nil)" },
        { "EncodeXY(nil, 'salt')", "#1 to 'EncodeXY' (string expected, got nil)" },
        { "UnZipFile(nil, 'out')", "#1 to 'UnZipFile' (string expected, got nil)" },
        { "UnZipFile('PK', nil)", "#2 to 'UnZipFile' (target folder expected, got nil)" },
        { "CompressZip(nil, 'data')", "#1 to 'CompressZip' (string expected, got nil)" },
        { "CompressZip({}, 'data')", "#1 to 'CompressZip' (string expected, got table)" },
        { "EncodeNonAsciiCharacters(nil)", "#1 to 'EncodeNonAsciiCharacters' (string expected, got nil)" },
        { "FilterEmojiString(nil)", "#1 to 'FilterEmojiString' (string expected, got nil)" },
        { "StringHasEmoji(nil)", "#1 to 'StringHasEmoji' (string expected, got nil)" },
        { "EncryptText(nil, 'key')", "#1 to 'EncryptText' (string expected, got nil)" },
        { "EncryptText('data', nil)", "#2 to 'EncryptText' (string expected, got nil)" },
        { "DecryptText(nil, 'key')", "#1 to 'DecryptText' (string expected, got nil)" },
        { "DecryptText('data', nil)", "#2 to 'DecryptText' (string expected, got nil)" },
        { "ForceRebuildLayoutImmediate(nil)", "#1 to 'ForceRebuildLayoutImmediate' (UIRect expected, got nil)" },
        { "CreateDirectory(nil)", "#1 to 'CreateDirectory' (string expected, got nil)" },
    };

    [Theory]
    [MemberData(nameof(NilArguments))]
    public void GUtilityRefusesNilWithTheArgumentError(string call, string message)
    {
        // The find is plain (its last argument is true) because the messages hold brackets, which
        // are special in Lua patterns. For HashString(nil) the text must contain "bad argument #1
        // to 'HashString' (string expected, got nil)". The last assert keeps out .NET exception
        // names and stack trace lines, so a script author sees an ordinary Lua argument error.
        s_.Run($$"""
            local ok, e = pcall(function() return GUtility.{{call}} end)
            assert(not ok)
            assert(e:find("bad argument {{message}}", 1, true), e)
            assert(not e:find("Exception", 1, true) and not e:find("   at ", 1, true), e)
            """);
    }

    [Fact]
    public void ATaskThatRaisesATableLogsWhatTheTableSays()
    {
        // The first and third tasks raise as soon as they start, the second after a yield. Run
        // still succeeds, because a task's error goes to the log and does not reach the chunk that
        // started it.
        s_.Run("""
            local c = E.SceneObject("Tasks"):AddComponent("LuaBridgeBase")
            c:StartScriptTask(function() error(setmetatable({}, { __tostring = function() return "out of arrows" end })) end)
            c:StartScriptTask(function() coroutine.yield(); error({ code = 7 }) end)
            c:StartScriptTask(function() error(setmetatable({}, { __tostring = function() error("broken text") end })) end)
            """);
        // Resumes the second task past its bare yield, so that its error is logged too.
        s_.World.Step(1 / 60f);
        var errors = Errors.ToList();
        Assert.Contains(errors, e => e.StartsWith("wrong result ?= 2 err: ") && e.Contains("out of arrows"));
        Assert.Contains(errors, e => e.StartsWith("wrong result ?= 2 err: ") && e.Contains("(error object is a table value)"));
        // The third table's own __tostring raises, so its exact text is left open; the line must
        // merely carry something after the prefix.
        Assert.Equal(3, errors.Count(e => e.StartsWith("wrong result ?= 2 err: ") && e.Length > "wrong result ?= 2 err: ".Length));
    }

    [Fact]
    public void ACallbackThatRaisesATableLogsWhatTheTableSays()
    {
        s_.Run("""
            local c = E.SceneObject("Bridge"):AddComponent("LuaBridgeBase")
            LuaBridgeBase.Bind(LuaBridgeType.Base, c.sceneObject, {}, { { BridgeFunc.Begin, function()
              error(setmetatable({}, { __tostring = function() return "no lane left" end }))
            end } })
            """);
        // The check comes after one frame, by which time Begin must have run and its error been
        // logged with the text from __tostring.
        s_.World.Step(1 / 60f);
        Assert.Contains(Errors, e => e.Contains("no lane left"));
    }
}
