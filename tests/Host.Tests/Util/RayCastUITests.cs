/*
 * Checks GUtility.RayCastUI, which tells whether a screen point hits the interface. The
 * constructor builds a "UI" object holding a canvas with a raycaster and an event system, on a
 * screen of 800 by 600. Tests place square images on it and probe points, or remove parts of the
 * tree and expect an exception.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

public sealed class RayCastUITests : IDisposable
{
    readonly PhoneSide phone_ = new(Engine.Platform.Linux);
    readonly UIRect canvas_;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the size from before the
    /// test; Dispose puts the static value back.
    /// </summary>
    readonly Vector2 screenBefore_ = Camera.ScreenSize;

    public RayCastUITests()
    {
        Camera.ScreenSize = new Vector2(800, 600);
        var ui = new SceneObject("UI");
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Transform.SetParent(ui.Transform, keepWorldPose: false);
        canvasObject.AddComponent<Canvas>().FitToScreen();
        canvasObject.AddComponent<UIRaycaster>();
        var events = new SceneObject("EventSystem");
        events.Transform.SetParent(ui.Transform, keepWorldPose: false);
        events.AddComponent<PointerSystem>();
        canvas_ = UIRect.Of(canvasObject);
    }

    public void Dispose()
    {
        Camera.ScreenSize = screenBefore_;
        phone_.Dispose();
    }

    /// <summary>An image at the top-left corner area (screen coordinates, origin top left).</summary>
    UIRect Image(string name, float x, float y, float size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas_.Transform, keepWorldPose: false);
        var r = UIRect.Of(obj);
        // Anchors and pivot sit at the parent's top-left corner, where y grows upward, hence the
        // negated y below. An image at 200, 200 with size 50 thus covers 200 to 250 in both
        // directions.
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.AnchoredSize = new Vector2(size, size);
        r.AnchoredPosition = new Vector2(x, -y);
        obj.AddComponent<Image>();
        return r;
    }

    [Fact]
    public void OnlyTheNearestGraphicCountsAndATemplateOnTopHidesTheInterfaceBeneath()
    {
        // Creation order matters: later siblings are drawn on top, so the template covers the
        // panel's corner and the button lies over the panel.
        Image("Panel", 0, 0, 300);
        Image("ItemTemplate", 0, 0, 100);
        Image("Button", 200, 200, 50);

        Assert.False(GUtility.RayCastUI(50, 50));    // the template lies on top of the panel
        Assert.True(GUtility.RayCastUI(150, 150));   // only the panel
        Assert.True(GUtility.RayCastUI(210, 210));   // the button over the panel
        Assert.False(GUtility.RayCastUI(500, 500));  // nothing
    }

    [Fact]
    public void TheTemplateTestIsCaseSensitive()
    {
        Image("itemtemplate", 0, 0, 100);
        // The lower-case name is not taken for a template, so the image counts as an ordinary hit.
        Assert.True(GUtility.RayCastUI(50, 50));
    }

    [Fact]
    public void AMissingCanvasOrEventSystemIsAnError()
    {
        // The event system goes first, while the canvas still stands, so each missing piece is
        // tested in turn. DestroyNow takes effect before the next call.
        SceneObject.DestroyNow(phone_.World.FindByPath("UI/EventSystem")!);
        Assert.Throws<InvalidOperationException>(() => GUtility.RayCastUI(1, 1));
        SceneObject.DestroyNow(phone_.World.Find("UI")!);
        Assert.Throws<InvalidOperationException>(() => GUtility.RayCastUI(1, 1));
    }
}
