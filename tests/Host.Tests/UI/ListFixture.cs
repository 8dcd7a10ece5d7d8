using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;

namespace Tollmire.Host.Tests.UI;

/// <summary>
/// A screen with a scroll view at the top left of an 800×600 canvas, its content, a card template and a
/// scroll list of type <typeparamref name="T"/> that records every fill call.
/// </summary>
sealed class ListFixture<T> where T : ScrollPool, new()
{
    public readonly World World = new();
    public readonly UIRect View;
    public readonly UIRect Content;
    public readonly ScrollView ScrollView;
    public readonly SceneObject Template;
    public readonly T List;
    public readonly List<(int index, SceneObject card)> Fills = [];

    public ListFixture(Vector2 viewSize, Vector2 cardSize, bool horizontal = false, bool liveTemplate = false, Action<T>? configure = null)
    {
        Input.Reset();
        Camera.ScreenSize = new Vector2(800, 600);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRaycaster>();
        new SceneObject("EventSystem").AddComponent<PointerSystem>();

        View = Child(UIRect.Of(canvas), "ScrollView", viewSize);
        View.SceneObject.AddComponent<Image>();
        View.SceneObject.AddComponent<Mask>();
        ScrollView = View.SceneObject.AddComponent<ScrollView>();
        Content = Child(View, "Content", viewSize);
        ScrollView.Content = Content;
        ScrollView.Horizontal = horizontal;
        ScrollView.Vertical = !horizontal;
        ScrollView.Movement = ScrollMovement.Clamped;
        ScrollView.Inertia = false;

        if (liveTemplate)
        {
            Template = new SceneObject("Card");
            Template.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            Template.SetActive(false);
        }
        else Template = SceneObject.CreateTemplate("Card");
        var cardRect = UIRect.Of(Template);
        cardRect.AnchoredSize = cardSize;
        Template.AddComponent<Image>();

        var host = new SceneObject("List");
        host.SetActive(false);
        List = host.AddComponent<T>();
        List.scrollRect = View.SceneObject;
        List.scrollList = Content.SceneObject;
        List.prefab = Template;
        configure?.Invoke(List);
        host.SetActive(true);
    }

    static UIRect Child(UIRect parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = UIRect.Of(obj);
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.AnchoredSize = size;
        return r;
    }

    public void Fill(int index, SceneObject card) => Fills.Add((index, card));

    /// <summary>Binds <paramref name="count"/> items and runs the frame in which the set-up finishes.</summary>
    public void Init(int count, int target = 0)
    {
        List.InitPool(count, Fill, target);
        Step();
    }

    public void Step() => World.Step(1 / 60f);

    /// <summary>Moves the content and runs a frame, so the scroll view reports the move.</summary>
    public void ScrollTo(Vector2 anchoredPosition)
    {
        Content.AnchoredPosition = anchoredPosition;
        Step();
    }

    public IEnumerable<SceneObject> Cards => Content.Transform.Children.Select(t => t.SceneObject);

    /// <summary>The bound cards by item, read from their names, opacity and hit switch.</summary>
    public SortedDictionary<string, SceneObject> Bound =>
        new(Cards.Where(c => c.GetComponent<UIGroup>() is { Alpha: 1, TakesHits: true }).ToDictionary(c => c.Name));
}
