using Tollmire.Engine;

namespace Tollmire.EndToEnd.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void ReadsEveryFlag()
    {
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
        var folder = AppContext.BaseDirectory;
        var o = PlayerOptions.Parse(["--fps-log", "f.txt", "--watch", folder, "--test", folder], out var error);
        Assert.Null(error);
        Assert.Equal(("f.txt", folder, folder), (o!.FpsLog, o.Watch, o.Test));
        Assert.True(o.Headless);
        Assert.False(PlayerOptions.Parse(["--watch", folder], out _)!.Headless);
        var limits = PlayerOptions.Parse(["--script-timeout", "2.5", "--test-timeout", "0"], out _)!;
        Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.Zero), (limits.ScriptTimeout, limits.TestTimeout));
    }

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
    [InlineData("--script-timeout", "-1", "--script-timeout needs a number of seconds")]
    [InlineData("--script-timeout", "soon", "--script-timeout needs a number of seconds")]
    [InlineData("--test-timeout", null, "--test-timeout needs a number of seconds")]
    public void RefusesBadFlagsWithAClearLine(string flag, string? value, string expected)
    {
        string[] args = value == null ? [flag] : [flag, value];
        Assert.Null(PlayerOptions.Parse(args, out var error));
        Assert.StartsWith(expected, error);
    }
}
