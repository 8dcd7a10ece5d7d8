namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Homing missiles land where their target is at impact. Splash applied around the aim point of fire
/// time missed the units that had walked on meanwhile (44 of 214 hits on a live target damaged nothing).
/// </summary>
public sealed class MissileHitTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-missile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryMissileThatReachesALiveTargetDamagesIt()
    {
        var run = GameProcess.RunHeadless(root_, """
            { "IntPrefs": { "autoplay.waves": 3 },
              "StrPrefs": { "autoplay.build": "missile@2,missile@3,missile@6" } }
            """, maxFrames: 60 * 600);

        Assert.Empty(run.Errors);
        var line = run.Infos.SingleOrDefault(l => l.StartsWith("Battle: missile hits ", StringComparison.Ordinal));
        Assert.True(line != null, "no missile hit count; last lines: " + run.Tail);
        var words = line!.Split(' ');
        int hits = int.Parse(words[3].TrimEnd(','));
        int empty = int.Parse(words[^1]);
        Assert.True(hits > 50, $"too few missile hits to tell: {line}");
        Assert.Equal(0, empty);
    }
}
