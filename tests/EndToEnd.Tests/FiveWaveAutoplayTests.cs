namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The demo game's five waves played by autoplay alone, by the real player, headless, in a process of
/// its own: every tower kind is built, units and projectiles are made and dropped by the thousand, and
/// Lua collects their handles many times over. The game must quit by itself with no error line.
/// </summary>
public sealed class FiveWaveAutoplayTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-e2e5-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void FiveWavesPlayToTheEndWithoutAnErrorLine()
    {
        var run = GameProcess.RunHeadless(root_, """
            { "IntPrefs": { "autoplay.waves": 5 },
              "StrPrefs": { "autoplay.build": "gun@2,missile@3,mortar@6,beam@7,gun@8,missile@9" } }
            """, maxFrames: 60 * 60 * 15);

        var errors = run.Errors.ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(0, run.ExitCode);
        var lines = run.Lines;
        for (int wave = 1; wave <= 5; wave++)
            Assert.Contains(lines, l => l.StartsWith($"[I] Battle: wave {wave} cleared", StringComparison.Ordinal));
        Assert.Contains("[I] Battle: autoplay played 5 waves", lines);
    }
}
