using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host.Boot;

/// <summary>
/// What the window shows when the boot could not reach the scripts: a dark screen with the reason and
/// where to look for more. It sits on its own canvas above everything and persists across scene loads.
/// </summary>
public sealed class BootFailureNotice : Component
{
    public const string ObjectName = "BOOT FAILURE";
    const int NoticeSortOrder = 32000;
    static readonly Color shade_ = new(0.08f, 0.02f, 0.02f, 0.94f);

    string reason_ = "";

    /// <summary>Puts the notice on screen with <paramref name="reason"/>.</summary>
    public static BootFailureNotice Show(string reason)
    {
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossSceneLoads();
        var notice = obj.AddComponent<BootFailureNotice>();
        notice.reason_ = reason;
        notice.Build();
        return notice;
    }

    /// <summary>The text on screen.</summary>
    public string Message => $"Tollmire could not start:\n{reason_}.\nThe log (the player's console output) has the details.";

    void Build()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = NoticeSortOrder;
        canvas.FitToScreen();
        var root = UIRect.Of(SceneObject);
        var shade = Child(root, "Shade");
        shade.SceneObject.AddComponent<Image>().Color = shade_;
        var label = Child(shade, "Message").SceneObject.AddComponent<Label>();
        label.FontSize = 26;
        label.Alignment = TextAlign.MiddleCenter;
        label.Wrap = true;
        label.Hittable = false;
        label.Text = Message;
    }

    static UIRect Child(UIRect parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = UIRect.Of(obj);
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.AnchoredSize = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return r;
    }
}
