using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Host;

namespace Tollmire;

/// <summary>
/// The user-interface demo over the shape scene: a vertical list of 100 cards shown through a pool of
/// recycled cards, scrolled by dragging with the mouse or the wheel; a status line counts the cards that
/// exist; a dimmed overlay with a cut-out shows an inverted image drawn only outside its mask.
/// </summary>
public static class UiDemoScene
{
    const int Items = 100;

    public static void Build()
    {
        DemoScene.Build();
        var ui = new SceneObject("UI");
        var canvasObject = Child(ui.Transform, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleWithScreen = true;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.FollowHeight = 1;
        canvasObject.AddComponent<UIRaycaster>();
        Child(ui.Transform, "EventSystem").AddComponent<PointerSystem>();
        var root = UIRect.Of(canvasObject);

        var view = Rect(root, "ScrollView", new Vector2(40, 90), new Vector2(420, 590));
        Fill(view, new Color(0.08f, 0.09f, 0.12f, 0.85f));
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Rect(view, "Content", Vector2.Zero, new Vector2(420, 590));
        scroll.Content = content;

        var template = SceneObject.CreateTemplate("Card");
        UIRect.Of(template).AnchoredSize = new Vector2(396, 84);
        template.AddComponent<Image>();
        var title = Rect(UIRect.Of(template), "Title", new Vector2(16, 12), new Vector2(360, 30));
        var titleLabel = title.SceneObject.AddComponent<Label>();
        titleLabel.FontSize = 24;
        var detail = Rect(UIRect.Of(template), "Detail", new Vector2(16, 46), new Vector2(360, 26));
        var detailLabel = detail.SceneObject.AddComponent<Label>();
        detailLabel.FontSize = 16;
        detailLabel.Color = new Color(0.9f, 0.92f, 0.95f, 0.85f);

        var listObject = Child(ui.Transform, "CardList");
        listObject.SetActive(false);
        var list = listObject.AddComponent<VerticalScrollPool>();
        list.scrollRect = view.SceneObject;
        list.scrollList = content.SceneObject;
        list.prefab = template;
        list.spacing = 8;
        list.SetPadding(12, 12, 12, 12);
        listObject.SetActive(true);
        list.InitPool(Items, FillCard);

        var status = Rect(root, "Status", new Vector2(40, 30), new Vector2(900, 40)).SceneObject;
        var statusLabel = status.AddComponent<Label>();
        statusLabel.FontSize = 26;
        status.AddComponent<StatusLine>().Set(list, content, statusLabel);

        BuildCutOut(root);
    }

    static void FillCard(int index, SceneObject card)
    {
        float hue = index / (float)Items;
        card.GetComponent<Image>()!.Color = new Color(0.25f + 0.5f * hue, 0.35f, 0.75f - 0.45f * hue, 0.95f);
        card.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text = $"Card {index}";
        card.Transform.Find("Detail")!.SceneObject.GetComponent<Label>()!.Text = $"item {index} of {Items}, shown by a recycled card";
    }

    /// <summary>A dim layer drawn only outside the window cut into it; hits inside the window pass through.</summary>
    static void BuildCutOut(UIRect root)
    {
        var area = Rect(root, "Overlay", new Vector2(560, 200), new Vector2(640, 400));
        var frame = Rect(area, "Frame", Vector2.Zero, new Vector2(640, 400));
        Fill(frame, new Color(0.95f, 0.75f, 0.2f, 0.9f));
        var button = Rect(area, "Button", new Vector2(220, 150), new Vector2(200, 100));
        Fill(button, new Color(0.2f, 0.7f, 0.3f));
        button.SceneObject.AddComponent<Button>();
        var label = Rect(button, "Label", new Vector2(0, 34), new Vector2(200, 40)).SceneObject.AddComponent<Label>();
        label.Text = "reachable";
        label.FontSize = 24;
        label.Alignment = TextAlign.MiddleCenter;

        var hole = Rect(area, "Hole", new Vector2(200, 130), new Vector2(240, 140));
        Fill(hole, Color.White);
        hole.SceneObject.AddComponent<InvertMask>().ShowGraphic = false;
        var dim = Rect(hole, "Dim", new Vector2(-200, -130), new Vector2(640, 400)).SceneObject.AddComponent<InvertImage>();
        dim.Color = new Color(0, 0, 0, 0.7f);
        var caption = Rect(area, "Caption", new Vector2(0, 410), new Vector2(640, 30)).SceneObject.AddComponent<Label>();
        caption.Text = "inverted image: dimmed everywhere but the masked window";
        caption.FontSize = 20;
    }

    static SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(World.Current, name, template: parent.SceneObject.IsTemplate);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>A rectangle placed by its top-left corner inside its parent.</summary>
    static UIRect Rect(UIRect parent, string name, Vector2 topLeft, Vector2 size)
    {
        var r = UIRect.Of(Child(parent.Transform, name));
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.AnchoredSize = size;
        r.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return r;
    }

    static void Fill(UIRect r, Color c) => r.SceneObject.AddComponent<Image>().Color = c;

    sealed class StatusLine : Component
    {
        ScrollPool? list_;
        UIRect? content_;
        Label? label_;
        int shownCards_ = -1, shownFirst_ = -1;

        public void Set(ScrollPool list, UIRect content, Label label) => (list_, content_, label_) = (list, content, label);

        protected override void OnLateFrame()
        {
            if (list_ == null || content_ == null || label_ == null) return;
            int cards = content_.Transform.ChildCount;
            var view = list_.GetCurView();
            int first = view.Length > 0 ? view[0] : 0;
            if (cards == shownCards_ && first == shownFirst_) return;
            (shownCards_, shownFirst_) = (cards, first);
            label_.Text = $"{Items} items, {cards} card objects alive; bound to items {first}-{(view.Length > 0 ? view[^1] : 0)}";
        }
    }
}
