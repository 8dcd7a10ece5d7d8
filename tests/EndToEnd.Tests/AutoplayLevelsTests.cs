using System.Text.Json;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Every level of the game played headless from the menu, one after the other, by the autoplay
/// preferences; the game quits by itself after the last and has kept each level's best score.
/// </summary>
public sealed class AutoplayLevelsTests : IDisposable
{
    const int Levels = 3;
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-levels-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryLevelIsPlayedToItsEndWithoutAnErrorAndItsBestScoreIsKept()
    {
        // One build order for every level, and one of its own for the canyon, which wins there.
        var run = GameProcess.RunHeadless(root_, $$"""
            { "IntPrefs": { "autoplay.levels": {{Levels}} },
              "StrPrefs": { "autoplay.build": "gun@2,mortar@3+,missile@6+,beam@7,gun@8+,mortar@9,missile@10,beam@1+,gun@4+,gun@5+,mortar@11,missile@12",
                            "autoplay.build.2": "gun@1,gun@2,mortar@6,missile@5,gun@7,beam@3,mortar@9,missile@8,gun@10,beam@11,missile@12,gun@13,gun@1+,gun@2+,mortar@6+,missile@5+,gun@7+,beam@3+,mortar@9+,missile@8+" } }
            """, maxFrames: 60 * 60 * 30);

        Assert.Empty(run.Errors);
        Assert.Equal(0, run.ExitCode);
        var infos = run.Infos.ToList();
        Assert.True(infos.Contains($"Game: autoplay played {Levels} levels"), "the game did not finish its levels; last lines: " + run.Tail);

        // In order: the menu, then each level from its start to its end, with its analytics events.
        var expected = new List<string> { "Screen: mainmenu opened" };
        for (int level = 1; level <= Levels; level++)
        {
            expected.Add($"Game: level {level} ");
            expected.Add($"Battle: ready: level {level} ");
            expected.Add($"EventTrack level_start {{\"gold\":");
            expected.Add($"Battle: wave 1 started");
            expected.Add($"EventTrack level_end ");
        }
        int at = 0;
        foreach (var line in expected)
        {
            int found = infos.FindIndex(at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(found >= 0, $"missing, or out of order: \"{line}\"");
            at = found + 1;
        }
        var ends = infos.Where(l => l.Contains(" on level ", StringComparison.Ordinal) && l.StartsWith("Battle: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Levels, ends.Count);
        Assert.Contains(infos, l => l.StartsWith("Battle: a boss entered", StringComparison.Ordinal));
        Assert.Contains(infos, l => l.StartsWith("Battle: upgraded missile at slot 6 to level 2", StringComparison.Ordinal));

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "preferences")));
        var ints = prefs.RootElement.GetProperty("IntPrefs");
        for (int level = 1; level <= Levels; level++)
        {
            string end = ends[level - 1];
            int score = int.Parse(end.Split(" with score ")[1].Split(',')[0]);
            Assert.True(score > 0, end);
            Assert.Equal(score, ints.GetProperty($"level.{level}.score").GetInt32());
        }
        Assert.StartsWith("Battle: victory on level 1 ", ends[0]);
        Assert.StartsWith("Battle: victory on level 2 ", ends[1]);
        Assert.Equal(3, ints.GetProperty("level.1.stars").GetInt32());
        Assert.True(ints.GetProperty("level.2.stars").GetInt32() > 0, ends[1]);
    }
}
