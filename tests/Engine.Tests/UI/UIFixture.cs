using System.Numerics;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

/// <summary>A world with an 800×600 screen, one top-level canvas with a raycaster, and a pointer system.</summary>
sealed class UIFixture
{
    public readonly World World = new();
    public readonly Canvas Canvas;
    public readonly PointerSystem Pointer;

    public UIFixture(float width = 800, float height = 600)
    {
        Input.Reset();
        Camera.ScreenSize = new Vector2(width, height);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<UIRaycaster>();
        Pointer = new SceneObject("EventSystem").AddComponent<PointerSystem>();
        Canvas.FitToScreen();
    }

    public UIRect Root => UIRect.Of(Canvas.SceneObject);

    /// <summary>A child rectangle anchored and pivoted at its parent's top-left corner unless told otherwise.</summary>
    public static UIRect Rect(UIRect parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = UIRect.Of(obj);
        r.SetAnchors(anchor ?? new Vector2(0, 1), anchor ?? new Vector2(0, 1));
        r.Pivot = pivot ?? new Vector2(0, 1);
        r.AnchoredSize = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static T With<T>(UIRect r) where T : Component, new() => r.SceneObject.AddComponent<T>();

    /// <summary>One frame with the mouse at <paramref name="screen"/> (origin top left) and the left button as given.</summary>
    public void Frame(Vector2 screen, bool down, float dt = 1 / 60f)
    {
        Input.BeginFrame();
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, down);
        World.Step(dt);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Frame(from, false);
        Frame(from, true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        Frame(to, false);
    }

    public void Click(Vector2 at)
    {
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }
}
