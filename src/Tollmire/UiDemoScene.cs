using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Boot;
using Tollmire.Host.UI;
using Tollmire.Tween;

namespace Tollmire;

/// <summary>
/// The user-interface gallery over the shape scene, built from the template "gallery/ui-gallery"
/// shipped inside the player: a settings panel (input fields, dropdown, slider, toggles, a toggle group,
/// buttons, a multi-line field) in a vertical layout of horizontal rows, a recycled list of 100 cards
/// with a linked scrollbar (its cards use the clip material, so the list's clip mask alone cuts them to
/// the view), and a column with a grid layout, a raw image, an aspect fitter, an event
/// trigger, a dropdown whose options copy an authored item (a colour swatch and a name) and an
/// inverted-mask cut-out. Every widget shows its live value beside it, and each change is
/// logged as "[Gallery] what = value", which the end-to-end test reads.
/// </summary>
public static class UiDemoScene
{
    const int Items = 100;
    const string TemplateName = "gallery/ui-gallery.template";

    public static void Build()
    {
        DemoScene.Build();
        HostStart.RegisterComponents();
        var gallery = LoadTemplate().Clone();
        var ui = new SceneObject("UI");
        gallery.Transform.SetParent(ui.Transform, keepWorldPose: false);
        WireSettings(gallery.Transform.Find("Settings")!);
        WireList(gallery.Transform.Find("List")!);
        WireRight(gallery.Transform.Find("Right")!, gallery.Transform.Find("Settings/Row Panel/Toggle")!.SceneObject.GetComponent<Toggle>()!);
        var system = gallery.Transform.Find("EventSystem")!.SceneObject.GetComponent<PointerSystem>()!;
        system.SelectionChanged.AddListener(o => Log.Info("[Gallery] selected = {0}", o == null ? "nothing" : PathOf(o)));
    }

    static Template LoadTemplate()
    {
        using var stream = typeof(UiDemoScene).Assembly.GetManifestResourceStream(TemplateName)
            ?? throw new InvalidOperationException($"the player lacks its {TemplateName}");
        using var reader = new StreamReader(stream);
        return UiComponents.ReadScreen(TemplateName, reader.ReadToEnd());
    }

    static void WireSettings(Transform settings)
    {
        Field(settings, "Name", shown: t => t);
        Field(settings, "Password", shown: t => $"{t.Length} characters");
        Field(settings, "Age", shown: t => t);
        Field(settings, "Notes", shown: t => $"{t.Split('\n').Length} lines");

        var dropdown = Find<Dropdown>(settings, "Row Quality/Dropdown");
        var checker = Checker();
        dropdown.Options[^1].Image = new Sprite("checker", checker, new Vector2(checker.Width, checker.Height)); // an option with an image
        var quality = Value(settings, "Quality");
        void ShowQuality(int v) { quality.Text = $"{v}: {dropdown.Options[v].Text}"; }
        ShowQuality(dropdown.Value);
        dropdown.OnValueChanged.AddListener(v => { ShowQuality(v); Log.Info("[Gallery] quality = {0} ({1})", v, dropdown.Options[v].Text); });

        var slider = Find<Slider>(settings, "Row Volume/Slider");
        var volume = Value(settings, "Volume");
        volume.Text = $"{slider.Value:0.00}";
        slider.OnValueChanged.AddListener(v => volume.Text = $"{v:0.00}");

        Toggle(settings, "Music", Find<Toggle>(settings, "Row Music/Toggle"));
        Toggle(settings, "Panel", Find<Toggle>(settings, "Row Panel/Toggle"));

        var difficulty = Value(settings, "Difficulty");
        foreach (var name in new[] { "Easy", "Normal", "Hard" })
        {
            var toggle = Find<Toggle>(settings, "Row Difficulty/Group/" + name);
            if (toggle.IsOn) difficulty.Text = name;
            toggle.OnValueChanged.AddListener(on => { if (on) { difficulty.Text = name; Log.Info("[Gallery] difficulty = {0}", name); } });
        }

        var clicks = Value(settings, "Buttons");
        int count = 0;
        clicks.Text = "0 clicks";
        Find<Button>(settings, "Row Buttons/Pair/Apply").ClickEvent.AddListener(() =>
        {
            clicks.Text = $"{++count} clicks";
            Log.Info("[Gallery] apply = {0}", count);
        });
    }

    static void Field(Transform settings, string row, Func<string, string> shown)
    {
        var field = Find<InputField>(settings, $"Row {row}/Field");
        var value = Value(settings, row);
        value.Text = shown(field.Text);
        field.OnValueChanged.AddListener(t => value.Text = shown(t));
        field.OnEndEdit.AddListener(t => Log.Info("[Gallery] {0} = {1}", row.ToLowerInvariant(), shown(t)));
        field.OnSubmit.AddListener(t => Log.Info("[Gallery] submit {0} = {1}", row.ToLowerInvariant(), shown(t)));
    }

    static void Toggle(Transform settings, string row, Toggle toggle)
    {
        var value = Value(settings, row);
        value.Text = toggle.IsOn ? "on" : "off";
        toggle.OnValueChanged.AddListener(on =>
        {
            value.Text = on ? "on" : "off";
            Log.Info("[Gallery] {0} = {1}", row.ToLowerInvariant(), value.Text);
        });
    }

    static void WireList(Transform list)
    {
        var pool = Find<VerticalScrollPool>(list, "CardList");
        var status = Find<Label>(list, "Status");
        var content = UIRect.Of(list.Find("View/Content")!.SceneObject);
        var view = Find<ScrollView>(list, "View");
        int lastLogged = -1;
        void ShowStatus()
        {
            var window = pool.GetCurView();
            int first = window.Length > 0 ? window[0] : 0, last = window.Length > 0 ? window[^1] : 0;
            float at = view.NormalizedPosition.Y; // 1 at the top, 0 at the bottom, as the bar shows it
            status.Text = $"{Items} items in {content.Transform.ChildCount} cards; bound to {first}-{last}; at {at:0.00}";
            int tenth = (int)MathF.Round(at * 10);
            if (tenth != lastLogged) Log.Info("[Gallery] scroll = {0:0.0} (items {1}-{2})", tenth / 10f, first, last);
            lastLogged = tenth;
        }
        // Refreshed after each card the list binds, so it always shows the window the list holds now.
        pool.OnInitFinish(ShowStatus);
        pool.InitPool(Items, (index, card) =>
        {
            FillCard(index, card);
            ShowStatus();
        });
    }

    static void FillCard(int index, SceneObject card)
    {
        float hue = index / (float)Items;
        card.GetComponent<Image>()!.Color = new Color(0.25f + 0.5f * hue, 0.35f, 0.75f - 0.45f * hue, 0.95f);
        card.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text = $"Card {index}";
        card.Transform.Find("Detail")!.SceneObject.GetComponent<Label>()!.Text = $"item {index} of {Items}, a recycled card";
    }

    static void WireRight(Transform right, Toggle panelSwitch)
    {
        // A checker texture for the raw image, shown four times across by its UV rectangle.
        Find<TextureImage>(right, "Raw").Texture = Checker();
        var group = right.SceneObject.GetComponent<UIGroup>()!;
        panelSwitch.OnValueChanged.AddListener(on =>
        {
            group.Interactable = on;
            group.FadeTo(on ? 1f : 0.35f, 0.3f);
        });
        var trigger = Find<EventTrigger>(right, "Trigger");
        var label = Find<Label>(right, "Trigger/Label");
        int clicks = 0;
        foreach (var entry in trigger.Triggers)
        {
            var kind = entry.EventId;
            entry.Callback.AddListener(_ =>
            {
                if (kind == TriggerType.PointerClick) clicks++;
                label.Text = kind == TriggerType.PointerExit ? $"event trigger: {clicks} clicks" : $"{kind}, {clicks} clicks";
            });
        }
        Find<Button>(right, "Overlay/Button").ClickEvent.AddListener(() => Log.Info("[Gallery] cut-out button clicked"));
        WireTheme(right);
    }

    /// <summary>The dropdown with an authored item: each option's image is a swatch of its colour.</summary>
    static void WireTheme(Transform right)
    {
        var dropdown = Find<Dropdown>(right, "Theme/Dropdown");
        Color[] colours = [new(0.2f, 0.45f, 0.8f), new(0.25f, 0.6f, 0.3f), new(0.85f, 0.4f, 0.15f), new(0.5f, 0.3f, 0.6f)];
        for (int i = 0; i < dropdown.Options.Count && i < colours.Length; i++)
            dropdown.Options[i].Image = new Sprite(dropdown.Options[i].Text, Swatch(colours[i]), new Vector2(4, 4));
        dropdown.RefreshCaption();
        var value = Find<Label>(right, "Theme/Value");
        value.Text = dropdown.Options[dropdown.Value].Text;
        dropdown.OnValueChanged.AddListener(v =>
        {
            value.Text = dropdown.Options[v].Text;
            Log.Info("[Gallery] theme = {0} ({1})", v, value.Text);
        });
    }

    static Texture Swatch(Color c)
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
        return new Texture(4, 4, rgba) { Name = "swatch" };
    }

    static Texture Checker()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool light = (x / 8 + y / 8) % 2 == 0;
                int i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = light ? ((byte)230, (byte)220, (byte)190, (byte)255) : ((byte)70, (byte)90, (byte)140, (byte)255);
            }
        return new Texture(size, size, rgba) { Name = "checker" };
    }

    static Label Value(Transform settings, string row) => Find<Label>(settings, $"Row {row}/Value");

    static T Find<T>(Transform root, string path) where T : class =>
        root.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"the gallery lacks a {typeof(T).Name} at {root.SceneObject.Name}/{path}");

    static string PathOf(SceneObject o) => o.Transform.Parent is { } p && p.SceneObject.GetComponent<Canvas>() == null ? $"{PathOf(p.SceneObject)}/{o.Name}" : o.Name;
}
