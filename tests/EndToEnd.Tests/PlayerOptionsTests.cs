/*
 * Checks how PlayerOptions.Parse turns an argument array into options, without starting a player.
 * Accepted arguments give an options object and a null error; refused ones give null and a line of
 * text, so the tests look at both results. Folder flags such as --test and --watch are checked
 * against the disk, which is why accepted cases name folders that exist. Several cases cover rules
 * between flags, where one flag needs, excludes or changes the meaning of another.
 */
using Tollmire.Engine;

namespace Tollmire.EndToEnd.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void ReadsEveryFlag()
    {
        // One call carries the whole set because --screenshot is refused without --frames. The
        // data, package and resources folders need not exist to be parsed.
        var o = PlayerOptions.Parse(["--frames", "120", "--screenshot", "/tmp/a.png", "--data", "d", "--package", "p", "--resources", "r", "--platform", "android"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/a.png", o.Screenshot);
        Assert.Equal(("d", "p", "r"), (o.Data, o.Package, o.Resources));
        Assert.Equal(Engine.Platform.Android, o.Platform);
        Assert.True(PlayerOptions.Parse(["--headless"], out _)!.Headless);
        Assert.True(PlayerOptions.Parse(["--fixed-step"], out _)!.FixedStep);
    }

    [Fact]
    public void ReadsTheDeveloperFlagsAndTestsRunHeadless()
    {
        // The folder the tests run from is sure to exist, so the folder check of --watch and
        // --test passes on any machine.
        var folder = AppContext.BaseDirectory;
        var o = PlayerOptions.Parse(["--fps-log", "f.txt", "--watch", folder], out var error);
        Assert.Null(error);
        Assert.Equal(("f.txt", folder), (o!.FpsLog, o.Watch));
        Assert.False(o.Headless);
        // Beside --test, --watch names the scripts to test (tests do not reload); --scripts says it plainly.
        foreach (var flag in new[] { "--watch", "--scripts" })
        {
            // Either flag must land in Scripts and leave Watch null, and Headless must come out
            // true although --headless is not given.
            o = PlayerOptions.Parse(["--test", folder, flag, folder], out error);
            Assert.Null(error);
            Assert.Equal((folder, folder, (string?)null), (o!.Test, o.Scripts, o.Watch));
            Assert.True(o.Headless);
        }
        Assert.True(PlayerOptions.Parse(["--console", "--headless"], out _)!.Console);
        // The test runner reads no console: it runs its cases and quits.
        Assert.Null(PlayerOptions.Parse(["--test", folder, "--console"], out error));
        Assert.Equal("--console can't be used with --test", error);
        // Fractions of a second are accepted, and so is zero, while the refusal cases below show
        // that -1 is not.
        var limits = PlayerOptions.Parse(["--script-timeout", "2.5", "--test-timeout", "0"], out _)!;
        Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.Zero), (limits.ScriptTimeout, limits.TestTimeout));
    }

    /// <summary>
    /// A null value leaves the flag as the last argument with nothing after it. The existing folder
    /// "." gets --scripts past its folder check, so that refusal comes from the missing --test;
    /// likewise "a.png" is a usable name and only --frames is missing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "unknown", "--frames needs a positive whole number")]
    [InlineData("--frames", "0", "--frames needs a positive whole number")]
    [InlineData("--frames", "-3", "--frames needs a positive whole number")]
    [InlineData("--platform", "amiga", "--platform needs one of")]
    [InlineData("--data", null, "--data needs a folder")]
    [InlineData("--bogus", null, "unknown flag '--bogus'")]
    [InlineData("--screenshot", "a.png", "--screenshot needs --frames")]
    [InlineData("--fps-log", null, "--fps-log needs a file name")]
    [InlineData("--test", "/no/such/folder", "--test: no folder '/no/such/folder'")]
    [InlineData("--watch", "/no/such/folder", "--watch: no folder '/no/such/folder'")]
    [InlineData("--scripts", "/no/such/folder", "--scripts: no folder '/no/such/folder'")]
    [InlineData("--scripts", ".", "--scripts goes with --test")]
    [InlineData("--script-timeout", "-1", "--script-timeout needs a number of seconds")]
    [InlineData("--script-timeout", "soon", "--script-timeout needs a number of seconds")]
    [InlineData("--test-timeout", null, "--test-timeout needs a number of seconds")]
    public void RefusesBadFlagsWithAClearLine(string flag, string? value, string expected)
    {
        string[] args = value == null ? [flag] : [flag, value];
        Assert.Null(PlayerOptions.Parse(args, out var error));
        // Only the start is compared, so a message may go on, as the --platform one can with its
        // list of names.
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void TestsTakeTheSourcesFromScriptsOrWatchButNotBoth()
    {
        // Both folders exist, so only the combination of the two flags can cause the refusal.
        Assert.Null(PlayerOptions.Parse(["--test", ".", "--scripts", ".", "--watch", "."], out var error));
        Assert.Equal("--test takes --scripts DIR or --watch DIR, not both", error);
    }
}
