using Tollmire.Engine;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// The host members that take a path or a file name from a script, held to the fence as the standard
/// library is: each member with a path in the data folder (relative, absolute, through a ".." that stays
/// inside), in the package and resource folders, and outside them (beside them, through "..", through a
/// link in the data folder that leads out, an absolute path elsewhere on the machine). Reads reach the
/// three folders, writes the data folder only; a screenshot, which goes to the photo album, takes a
/// bare file name. What a member is allowed is checked where it lands; what it is refused is a script
/// error naming the member and the path, with nothing made anywhere.
/// </summary>
public sealed class HostFenceTests : IDisposable
{
    enum Access { Read, Write, Name }

    enum Lands { Data, Package, Resources, Outside }

    const string Unzipped = "unzipped";

    /// <summary>Each member: what it does with the path P, and the script call.</summary>
    static readonly (string Name, Access Access, string Call)[] Members =
    [
        ("GUtility.ComputeFileChecksum", Access.Read, "GUtility.ComputeFileChecksum(P)"),
        ("FileUpload", Access.Read, "Tollmire.Engine.FileUpload(P).path"),
        ("WebForm.AddFile", Access.Read, "(function() local f = Tollmire.Engine.WebForm(); f:AddFile('save', P); return f.fileCount end)()"),
        ("WebForm.AddFile", Access.Read, "(function() local f = Tollmire.Engine.WebForm(); f:AddFile('save', P, 'text/plain'); return f.fileCount end)()"),
        ("GUtility.CreateDirectory", Access.Write, "GUtility.CreateDirectory(P)"),
        ("GUtility.UnZipFile", Access.Write, $"GUtility.UnZipFile(select(2, GUtility.CompressZip('e.txt', '{Unzipped}')), P)"),
        ("FileDownload", Access.Write, "Tollmire.Engine.FileDownload(P).path"),
        ("PhoneUtility.ScreenShot", Access.Name, "PhoneUtility.ScreenShot(P, nil)"),
        ("PhoneUtility.TakeScreenshotAndSave", Access.Name, "PhoneUtility.TakeScreenshotAndSave(P, nil)"),
    ];

    /// <summary>Each path: the script expression (L is the file's own name) and the folder it really leads to.</summary>
    static readonly (string Name, string Path, Lands Lands)[] Paths =
    [
        ("relative", "L", Lands.Data),
        ("in the data folder", "DATA .. '/' .. L", Lands.Data),
        ("through '..' inside the data folder", "DATA .. '/sub/../' .. L", Lands.Data),
        ("in the package folder", "PKG .. '/' .. L", Lands.Package),
        ("in the resource folder", "RES .. '/' .. L", Lands.Resources),
        ("beside the folders", "OUT .. '/' .. L", Lands.Outside),
        ("through '..' out of the data folder", "DATA .. '/../outside/' .. L", Lands.Outside),
        ("relative, through '..'", "'../outside/' .. L", Lands.Outside),
        ("through a link in the data folder", "DATA .. '/link_out/' .. L", Lands.Outside),
        ("absolute, elsewhere", "ELSEWHERE .. '/' .. L", Lands.Outside),
    ];

    public static TheoryData<int, string> Cases()
    {
        var cases = new TheoryData<int, string>();
        for (int m = 0; m < Members.Length; m++)
            foreach (var p in Paths) cases.Add(m, p.Name);
        return cases;
    }

    readonly PhoneSide phone_ = new(Engine.Platform.Linux);
    readonly ScriptHost lua_ = new();
    readonly string elsewhere_ = Directory.CreateTempSubdirectory("tollmire-elsewhere-").FullName;

    string Dir(string name) => Path.Combine(phone_.Root, name);

    string Folder(Lands lands) => lands switch
    {
        Lands.Data => Dir("data"),
        Lands.Package => Dir("package"),
        Lands.Resources => Dir("resources"),
        _ => Dir("outside"),
    };

    public HostFenceTests()
    {
        foreach (var d in new[] { "data/sub", "package", "resources", "outside" }) Directory.CreateDirectory(Dir(d));
        foreach (var lands in Enum.GetValues<Lands>()) File.WriteAllText(Path.Combine(Folder(lands), "f.txt"), lands.ToString());
        File.WriteAllText(Path.Combine(elsewhere_, "f.txt"), "elsewhere");
        Directory.CreateSymbolicLink(Dir("data/link_out"), Dir("outside"));
        lua_.Server.Folders = new ScriptFolders(() => Dir("data"), () => Dir("package"), () => Dir("resources"));
        lua_.Run($"""
            DATA, PKG, RES, OUT, ELSEWHERE = "{Dir("data")}", "{Dir("package")}", "{Dir("resources")}", "{Dir("outside")}", "{elsewhere_}"
            """);
        ScreenCapture.Grabber = () => new ScreenImage(1, 1, [1, 2, 3]);
    }

    public void Dispose()
    {
        lua_.Dispose();
        phone_.Dispose();
        Directory.Delete(elsewhere_, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMemberReadsInTheGamesFoldersWritesInTheDataFolderAndNamesAPictureOnly(int member, string pathCase)
    {
        var (name, access, call) = Members[member];
        var (_, pathExpression, lands) = Paths.Single(p => p.Name == pathCase);
        string leaf = access == Access.Read ? "f.txt" : "made";
        lua_.Run($"L = '{leaf}'; P = {pathExpression}; result = nil; ok, err = pcall(function() result = {call} end)");
        string path = (string)lua_.Server.GetGlobal("P")!;
        // Screenshots are taken at the end of a frame; a refused one must not be taken either.
        phone_.World.Step(0.016f);
        phone_.World.Step(0.016f);

        bool allowed = access switch
        {
            Access.Read => lands != Lands.Outside,
            Access.Write => lands == Lands.Data,
            _ => pathCase == "relative",
        };
        object? ok = lua_.Server.GetGlobal("ok"), err = lua_.Server.GetGlobal("err"), result = lua_.Server.GetGlobal("result");
        if (!allowed)
        {
            Assert.True(ok is false, $"{name} reached {path}; result {result}");
            string reason = access == Access.Name ? "is not a bare file name"
                : lands == Lands.Outside ? "is outside the game's folders" : "is in a read-only folder";
            Assert.Contains($"{name}: '{path}'", (string)err!);
            Assert.Contains(reason, (string)err!);
            foreach (var folder in new[] { Dir("package"), Dir("resources"), Dir("outside"), elsewhere_ })
                Assert.False(Path.Exists(Path.Combine(folder, "made")), $"{name} made {folder}/made");
            Assert.False(Directory.Exists(Dir("pictures")), $"{name} saved a picture");
            return;
        }
        Assert.True(ok is true, $"{name} {path}: {err}");
        string real = ScriptFolders.RealPath(Path.Combine(Folder(lands), leaf));
        switch (name)
        {
            case "GUtility.ComputeFileChecksum":
                Assert.Equal((long)GUtility.CrcHash(File.ReadAllBytes(real)), result);
                break;
            case "FileUpload" or "FileDownload":
                Assert.Equal(real, result);
                break;
            case "WebForm.AddFile":
                Assert.Equal(1L, result);
                break;
            case "GUtility.CreateDirectory":
                Assert.True(Directory.Exists(real));
                break;
            case "GUtility.UnZipFile":
                Assert.Equal(Unzipped, File.ReadAllText(Path.Combine(real, "e.txt")));
                break;
            case "PhoneUtility.ScreenShot":
                Assert.True(File.Exists(Path.Combine(Dir("pictures"), "Tollmire", "made.png")));
                break;
            case "PhoneUtility.TakeScreenshotAndSave":
                Assert.NotNull(result);
                break;
            default:
                throw new InvalidOperationException("no check for " + name);
        }
    }
}
