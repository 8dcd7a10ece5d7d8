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

        Assert.False(banner.Click(new Vector2(600, 12), 1280)); // not on the close mark
        Assert.True(banner.IsShown);
        Assert.True(banner.Click(new Vector2(1270, 12), 1280));
        Assert.False(banner.IsShown);
        Assert.Equal(0, banner.Pending);

        for (int i = 0; i < 12; i++) log.Write(LogLevel.Info, "filler"); // the ring drops the old errors
        Assert.False(banner.IsShown);
        log.Write(LogLevel.Error, "third");
        Assert.True(banner.TryGetShown(out shown));
        Assert.Equal("third", shown.Message);
        banner.Dismiss();
        Assert.False(banner.IsShown);
        Assert.False(banner.Click(new Vector2(1270, 12), 1280)); // nothing to close
    }
}
