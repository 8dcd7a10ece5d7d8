/*
 * Works the phone's overlay the way a player does: a test opens a dialog, ad or notification
 * through the public calls, advances with Frame, clicks at pixel positions, and reads the
 * overlay's objects for visibility and text. The constructor has to run GameSDK.Init before that,
 * as it starts the driver that keeps the overlay up to date. Input and Camera.ScreenSize are
 * static and outlive a test, so they are set on the way in and put back on the way out.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Device;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Device;

public sealed class PhoneOverlayTests : IDisposable
{
    readonly PhoneSide phone_ = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body changes the size, so Dispose can
    /// restore it.
    /// </summary>
    readonly Vector2 screenBefore_ = Camera.ScreenSize;

    public PhoneOverlayTests()
    {
        Input.Reset();
        // Fixes the centre at (400, 300); the click positions in the tests are offsets from it.
        Camera.ScreenSize = new Vector2(800, 600);
        new SceneObject("EventSystem").AddComponent<PointerSystem>();
        GameSDK.Init();  // starts the phone side's driver and overlay
    }

    public void Dispose()
    {
        Input.Reset();
        Camera.ScreenSize = screenBefore_;
        phone_.Dispose();
    }

    // The phone's object is unlisted: found among the top-level objects, not by name.
    SceneObject Overlay(string path) => phone_.World.Roots.First(t => t.SceneObject.Name == "PHONE").Find(path)!.SceneObject;

    /// <summary>
    /// Plays one frame, a quarter of a second by default, so four make a second. Without a mouse
    /// position the pointer sits at (-1, -1), off the screen. Input is set between BeginFrame and
    /// Step so that the step sees it as this frame's, and the wait lets the ad manager finish
    /// before the next one.
    /// </summary>
    void Frame(Vector2? mouse = null, bool down = false, float dt = 0.25f)
    {
        Input.BeginFrame();
        Input.SetMousePosition(mouse ?? new Vector2(-1, -1));
        Input.SetMouseButton(0, down);
        phone_.World.Step(dt);
        Assert.True(AndroidStandIns.PubKit.AdManager.WaitUntilDelivered(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Press and release need a frame each to be seen as a change, so a click also moves time on by
    /// half a second.
    /// </summary>
    void Click(Vector2 at)
    {
        Frame(at, down: true);
        Frame(at, down: false);
    }

    [Fact]
    public void TheDialogIsDrawnWithItsTextsAndItsButtonsAnswerIt()
    {
        var pressed = new List<string>();
        PhoneUtility.AlertDialog("Leave?", "Your wave is not over", "Leave", "Stay", () => pressed.Add("leave"), () => pressed.Add("stay"));
        Frame();

        Assert.True(Overlay("Dialog").ActiveInTree);
        Assert.Equal("Leave?", Overlay("Dialog/Box/Title").GetComponent<Label>()!.Text);
        Assert.Equal("Stay", Overlay("Dialog/Box/No/Text").GetComponent<Label>()!.Text);

        Click(new Vector2(400 + 130, 300 + 85));  // the second button, below right of the centre
        Frame();
        Assert.Equal(["stay"], pressed);
        Assert.False(Overlay("Dialog").ActiveInTree);
        // A run without a window still shows what the phone did.
        Assert.Equal(["[NativeExtension] dialog \"Leave?\" opened: Your wave is not over [Leave] [Stay]", "[NativeExtension] dialog \"Leave?\" answered Stay"],
            phone_.Infos.Where(l => l.StartsWith("[NativeExtension] dialog", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // both come up before the overlay's next frame
    public void WhatComesUpLastIsDrawnOnTopAndTakesThePointer(bool sameFrame)
    {
        var ad = new SceneObject("ads").AddComponent<RewardAd>();
        // Six frames are 1.5 s, past the ad's 1 s load delay, so Watch has a video to show.
        for (int i = 0; i < 6; i++) Frame();
        ad.Watch();
        if (!sameFrame) Frame();
        var pressed = new List<string>();
        PhoneUtility.AlertDialog("Leave?", "The ad is still on", "Leave", "Stay", () => pressed.Add("leave"), () => pressed.Add("stay"));
        Frame();

        var video = Overlay("RewardedVideo").Transform;
        var dialog = Overlay("Dialog").Transform;
        Assert.True(video.SceneObject.ActiveInTree && dialog.SceneObject.ActiveInTree);
        // Later siblings are drawn over earlier ones, so the higher index is what puts the dialog
        // on top.
        Assert.True(dialog.IndexAmongSiblings() > video.IndexAmongSiblings());
        Click(new Vector2(400 + 130, 300 + 85));
        Frame();
        Assert.Equal(["stay"], pressed);
        Assert.True(Overlay("RewardedVideo").ActiveInTree);  // the ad plays on beneath
    }

    [Fact]
    public void ADueNotificationShowsAsAToastForAFewSeconds()
    {
        PhoneUtility.RegisterNotificationChannel();
        PhoneUtility.SendNotification(2024, 5, 1, 9, 41, "Wave 10 is ready");
        // 244 frames of 0.25 s are 61 s, which takes the clock from 09:40:00 to 09:41:01, just
        // past the fire time.
        for (int i = 0; i < 4 * 60 + 4; i++) Frame();  // about a minute later, checked once a second

        Assert.True(Overlay("Toast").ActiveInTree);
        Assert.Equal("Wave 10 is ready", Overlay("Toast/Text").GetComponent<Label>()!.Text);
        Assert.Single(phone_.Infos, l => l.StartsWith("[LocalNotifications] notification 1 fired: Wave 10 is ready", StringComparison.Ordinal));
        // Six seconds more, by which time the toast has to be gone.
        for (int i = 0; i < 24; i++) Frame();
        Assert.False(Overlay("Toast").ActiveInTree);
    }

    [Fact]
    public void TheVideoCountsDownOffersSkipAfterAWhileAndClosesFromItsButtons()
    {
        var ad = new SceneObject("ads").AddComponent<RewardAd>();
        var rewards = new List<bool>();
        ad.onEarnedReward = rewards.Add;
        for (int i = 0; i < 6; i++) Frame();
        ad.Watch();
        Frame();

        Assert.True(Overlay("RewardedVideo").ActiveInTree);
        // ActiveFlag is the button's own switch; the video around it is already showing.
        Assert.False(Overlay("RewardedVideo/Skip").ActiveFlag);
        for (int i = 0; i < 8; i++) Frame();  // two seconds in
        // The video lasts 5 s and 2 to 2.25 s have gone, which leaves 3 to 2.75, shown as 3. Skip
        // is offered from 2 s on, so it is there now.
        Assert.Equal("3", Overlay("RewardedVideo/Countdown").GetComponent<Label>()!.Text);
        Assert.True(Overlay("RewardedVideo/Skip").ActiveFlag);

        // Skipping does not close the video; the close button still has to be pressed.
        Click(new Vector2(400 - 150, 300 - 200));  // skip
        Frame();
        Click(new Vector2(400 + 150, 300 - 200));  // close
        Frame();
        Frame();

        Assert.False(Overlay("RewardedVideo").ActiveInTree);
        // A skipped ad still reports once, with false, so a script waiting for the result is not
        // left hanging.
        Assert.Equal([false], rewards);
        Assert.Contains("rewardVideoAd OnSkippedVideo for Android", phone_.Infos);
    }
}
