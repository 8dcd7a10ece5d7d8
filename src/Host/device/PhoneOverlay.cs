using System.Globalization;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Platform;
using Tollmire.Platform.Java;
using Tollmire.Platform.Notifications;
using Tollmire.Platform.PubKit;

namespace Tollmire.Host.Device;

/// <summary>
/// Draws what the simulated phone shows over the game, on a canvas of its own above every other one:
/// the native two-button dialog, a toast for a notification that fell due, and the full-screen rewarded
/// video with its countdown, skip and close buttons. The widgets are made once and only switched on and
/// off (and their texts changed) when the phone side's state changes. What came up last is drawn on top
/// (and takes the pointer first), as on the phone: a dialog opened during an ad covers the ad.
/// </summary>
public sealed class PhoneOverlay : Component
{
    const int OverlaySortOrder = 30000;
    static readonly Color shade_ = new(0, 0, 0, 0.6f);
    static readonly Color panel_ = new(0.16f, 0.17f, 0.2f, 0.96f);
    static readonly Color button_ = new(0.3f, 0.45f, 0.75f);

    StandInSet phone_ = null!;
    SceneObject dialog_ = null!, toast_ = null!, video_ = null!, skip_ = null!, close_ = null!;
    Label dialogTitle_ = null!, dialogMessage_ = null!, yesLabel_ = null!, noLabel_ = null!, toastText_ = null!, countdown_ = null!;
    AlertDialogRequest? shownDialog_;
    NotificationToast? shownToast_;
    RewardVideoAd? shownVideo_;
    int shownSeconds_ = -1;

    // When each part last came up, in the order the phone side raised them (which may be several in one
    // frame): the parts are stacked by these, the latest on top.
    long raised_, dialogRaised_, toastRaised_, videoRaised_;
    readonly (long Raised, SceneObject Part)[] stack_ = new (long, SceneObject)[3];

    protected override void OnCreated()
    {
        phone_ = StandInSet.Of(World);
        phone_.Native.DialogOpened += OnDialogOpened;
        phone_.Notifications.Delivered += OnNotificationDelivered;
        phone_.PubKit.AdManager.VideoOpened += OnVideoOpened;
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        canvas.FitToScreen();
        SceneObject.AddComponent<UIRaycaster>();
        var root = UIRect.Of(SceneObject);
        BuildDialog(root);
        BuildToast(root);
        BuildVideo(root);
    }

    void BuildDialog(UIRect root)
    {
        var shadeRect = Stretch(root, "Dialog");
        Paint(shadeRect, shade_);  // takes every hit, so the game beneath is not touched while the dialog is up
        dialog_ = shadeRect.SceneObject;
        var box = Centered(shadeRect, "Box", Vector2.Zero, new Vector2(560, 260));
        Paint(box, panel_);
        dialogTitle_ = Text(Centered(box, "Title", new Vector2(0, 90), new Vector2(520, 40)), 24);
        dialogMessage_ = Text(Centered(box, "Message", new Vector2(0, 15), new Vector2(520, 100)), 18);
        dialogMessage_.Wrap = true;
        yesLabel_ = TextButton(box, "Yes", new Vector2(-130, -85), () => shownDialog_?.Answer(true));
        noLabel_ = TextButton(box, "No", new Vector2(130, -85), () => shownDialog_?.Answer(false));
        dialog_.SetActive(false);
    }

    void BuildToast(UIRect root)
    {
        var band = UIRect.Of(Child(root, "Toast"));
        band.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        band.Pivot = new Vector2(0.5f, 1);
        band.AnchoredSize = new Vector2(640, 70);
        band.AnchoredPosition = new Vector2(0, -20);
        Paint(band, panel_).Hittable = false;
        toastText_ = Text(Centered(band, "Text", Vector2.Zero, new Vector2(600, 60)), 18);
        toastText_.Wrap = true;
        toast_ = band.SceneObject;
        toast_.SetActive(false);
    }

    void BuildVideo(UIRect root)
    {
        var screen = Stretch(root, "RewardedVideo");
        Paint(screen, Color.Black);
        video_ = screen.SceneObject;
        Text(Centered(screen, "Caption", new Vector2(0, 40), new Vector2(600, 60)), 28).Text = "Rewarded video";
        countdown_ = Text(Centered(screen, "Countdown", new Vector2(0, -20), new Vector2(300, 60)), 40);
        var bar = Centered(screen, "Bar", new Vector2(0, -200), new Vector2(420, 60));
        Paint(bar, button_);
        bar.SceneObject.AddComponent<Button>().Clicked += () => shownVideo_?.ClickBar();
        Text(Centered(bar, "Text", Vector2.Zero, new Vector2(400, 50)), 20).Text = "Learn more";
        skip_ = TextButtonObject(screen, "Skip", new Vector2(-150, 200), () => shownVideo_?.Skip());
        close_ = TextButtonObject(screen, "Close", new Vector2(150, 200), () => shownVideo_?.Close());
        video_.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        phone_.Native.DialogOpened -= OnDialogOpened;
        phone_.Notifications.Delivered -= OnNotificationDelivered;
        phone_.PubKit.AdManager.VideoOpened -= OnVideoOpened;
    }

    // The phone side may raise these on its own threads.
    void OnDialogOpened(AlertDialogRequest _) => Interlocked.Exchange(ref dialogRaised_, Interlocked.Increment(ref raised_));
    void OnNotificationDelivered(ScheduledNotification _) => Interlocked.Exchange(ref toastRaised_, Interlocked.Increment(ref raised_));
    void OnVideoOpened(RewardVideoAd _) => Interlocked.Exchange(ref videoRaised_, Interlocked.Increment(ref raised_));

    protected override void OnFrame()
    {
        bool changed = false;
        var dialog = phone_.Native.OpenDialog;
        if (dialog != shownDialog_) { ShowDialog(dialog); changed = true; }
        var toast = phone_.Notifications.Toast;
        if (toast != shownToast_) { ShowToast(toast); changed = true; }
        var video = phone_.PubKit.AdManager.Showing;
        if (video != shownVideo_)
        {
            shownVideo_ = video;
            video_.SetActive(video != null);
            shownSeconds_ = -1;
            changed = true;
        }
        if (video != null) UpdateVideo(video);
        if (changed) Restack();
    }

    /// <summary>Puts the parts in the order they came up, so the latest is drawn on top and takes the pointer first.</summary>
    void Restack()
    {
        stack_[0] = (Interlocked.Read(ref dialogRaised_), dialog_);
        stack_[1] = (Interlocked.Read(ref toastRaised_), toast_);
        stack_[2] = (Interlocked.Read(ref videoRaised_), video_);
        Array.Sort(stack_, static (a, b) => a.Raised.CompareTo(b.Raised));
        foreach (var (_, part) in stack_) part.Transform.MoveToLast();
    }

    void ShowDialog(AlertDialogRequest? dialog)
    {
        shownDialog_ = dialog;
        dialog_.SetActive(dialog != null);
        if (dialog == null) return;
        dialogTitle_.Text = dialog.Title;
        dialogMessage_.Text = dialog.Message;
        yesLabel_.Text = dialog.YesName;
        noLabel_.Text = dialog.NoName;
    }

    void ShowToast(NotificationToast? toast)
    {
        shownToast_ = toast;
        toast_.SetActive(toast != null);
        if (toast != null) toastText_.Text = string.IsNullOrEmpty(toast.Title) ? toast.Text ?? "" : toast.Title + "\n" + toast.Text;
    }

    void UpdateVideo(RewardVideoAd video)
    {
        int seconds = video.SecondsLeft;
        if (seconds != shownSeconds_)
        {
            shownSeconds_ = seconds;
            countdown_.Text = video.IsPlaying ? seconds.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (skip_.ActiveFlag != video.CanSkip) skip_.SetActive(video.CanSkip);
        bool closable = !video.IsPlaying || video.CanSkip;
        if (close_.ActiveFlag != closable) close_.SetActive(closable);
    }

    // Widget helpers: rectangles are centred in their parent unless stretched over it.

    static SceneObject Child(UIRect parent, string name)
    {
        var obj = new SceneObject(name) { Flags = ObjectFlags.UnlistedUnsaved };
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    static UIRect Stretch(UIRect parent, string name)
    {
        var r = UIRect.Of(Child(parent, name));
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.AnchoredSize = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return r;
    }

    static UIRect Centered(UIRect parent, string name, Vector2 offset, Vector2 size)
    {
        var r = UIRect.Of(Child(parent, name));
        var middle = new Vector2(0.5f, 0.5f);
        r.SetAnchors(middle, middle);
        r.Pivot = middle;
        r.AnchoredSize = size;
        r.AnchoredPosition = offset;
        return r;
    }

    static Image Paint(UIRect r, Color color)
    {
        var image = r.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static Label Text(UIRect r, float size)
    {
        var label = r.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.Alignment = TextAlign.MiddleCenter;
        label.Hittable = false;
        return label;
    }

    static Label TextButton(UIRect parent, string name, Vector2 offset, Action clicked)
        => TextButtonObject(parent, name, offset, clicked).Transform.GetChild(0).SceneObject.GetComponent<Label>()!;

    static SceneObject TextButtonObject(UIRect parent, string name, Vector2 offset, Action clicked)
    {
        var r = Centered(parent, name, offset, new Vector2(200, 56));
        Paint(r, button_);
        r.SceneObject.AddComponent<Button>().Clicked += clicked;
        Text(Centered(r, "Text", Vector2.Zero, new Vector2(190, 50)), 20).Text = name;
        return r.SceneObject;
    }
}
