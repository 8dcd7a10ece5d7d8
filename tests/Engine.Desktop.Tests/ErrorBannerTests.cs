using System.Numerics;
using Tollmire.Engine.Desktop.Overlays;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Desktop.Tests;

public class ErrorBannerTests
{
    [Fact]
    public void TheNewestErrorShowsUntilDismissedAndALaterOneShowsAgain()
    {
        var log = new RecentLog(capacity: 8);
        var banner = new ErrorBanner(log);
        log.Write(LogLevel.Warning, "only a warning");
        Assert.False(banner.IsShown);

        log.Write(LogLevel.Error, "game.units:12: attempt to index a nil value\nstack traceback:\n\tgame.units:12: in function 'Spawn'");
        log.Write(LogLevel.Error, "second error");
        log.Write(LogLevel.Info, "after");
        Assert.True(banner.TryGetShown(out var shown));
        Assert.Equal("second error", shown.Message);
        Assert.Equal(2, banner.Pending);

        Assert.False(banner.Click(new Vector2(600, 12), 1280, 720)); // not on the close mark
        Assert.True(banner.IsShown);
        Assert.True(banner.Click(new Vector2(1270, 12), 1280, 720));
        Assert.False(banner.IsShown);
        Assert.Equal(0, banner.Pending);

        for (int i = 0; i < 12; i++) log.Write(LogLevel.Info, "filler"); // the ring drops the old errors
        Assert.False(banner.IsShown);
        log.Write(LogLevel.Error, "third");
        Assert.True(banner.TryGetShown(out shown));
        Assert.Equal("third", shown.Message);
        banner.Dismiss();
        Assert.False(banner.IsShown);
        Assert.False(banner.Click(new Vector2(1270, 12), 1280, 720)); // nothing to close
    }

    [Fact]
    public void AnErrorRepeatedEveryFrameIsOneBannerWithItsCountAndTheBannerKeepsClearOfTheGamesTopBar()
    {
        var log = new RecentLog(capacity: 8);
        var banner = new ErrorBanner(log, text => text.Length * 10) { TopShare = 52f / 720 };
        log.Write(LogLevel.Error, "earlier");
        for (int frame = 0; frame < 153; frame++) log.Write(LogLevel.Error, "battle.lua:40: attempt to call a nil value (method 'Spend')");
        Assert.True(banner.TryGetShown(out var shown));
        Assert.Equal(153, shown.Repeats);
        Assert.Equal(2, banner.Pending); // the earlier error and this one, not 154

        // The banner starts below the 52 rows of 720 that the game's top bar takes, at any window height.
        Assert.Equal(52 + 8, banner.Top(720));
        Assert.Equal(104 + 8, banner.Top(1440));
        Assert.False(banner.Click(new Vector2(1270, 30), 1280, 720)); // on the game's bar, above the banner
        Assert.True(banner.IsShown);

        // A line wider than the banner wraps: 1280 - 36 pixels hold 124 characters, 25 words of these a row.
        string wide = string.Join(" ", Enumerable.Repeat("word", 60)) + "\nstack traceback:\n\tmain.lua:3: in main chunk";
        Assert.Equal(3 + 1 + 1, banner.Rows(wide, 1280));
        Assert.Equal(ErrorBanner.MaxLines, banner.Rows(string.Join("\n", Enumerable.Repeat("line", 40)), 1280));
        Assert.True(banner.Click(new Vector2(1270, 70), 1280, 720));
        Assert.False(banner.IsShown);
    }
}
