# Writes ui-gallery.template, the --ui-demo gallery, beside this script: python3 make_gallery.py
# The gallery is a stored template like any screen; this script only saves typing its repeated rows.
import json, os
def rect(x, y, w, h, anchor=(0,1), pivot=(0,1), **kw):
    r = {"type": "UIRect", "anchor": list(anchor), "pivot": list(pivot), "position": [x, y], "size": [w, h]}
    r.update(kw); return r
def fill():
    return {"type": "UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]}
def obj(name, comps, children=None, active=True):
    o = {"name": name, "components": comps}
    if children: o["children"] = children
    if not active: o["active"] = False
    return o
def label(text, size=18, align="MiddleLeft", color=None, **kw):
    l = {"type": "Label", "text": text, "fontSize": size, "alignment": align, "wrap": False, "hittable": False}
    if color: l["color"] = color
    l.update(kw); return l
def img(color): return {"type": "Image", "color": color}
PANEL=[0.11,0.12,0.16,0.92]; FIELD=[0.2,0.22,0.27,1]; ACCENT=[0.3,0.55,0.9,1]; DIM=[0.7,0.72,0.78,1]
def sized(w, h): return {"type": "UIRect", "size": [w, h]}
def row(name, caption, widget, value=True, h=40):
    kids = [obj("Caption", [sized(120, h), label(caption, color=DIM)]), widget]
    if value: kids.append(obj("Value", [sized(150, h), label("", 16, color=[0.95,0.85,0.4,1])]))
    return obj("Row " + name, [sized(536, h), {"type": "HorizontalLayout", "spacing": 10, "childAlignment": "MiddleLeft"}], kids)
def field(name, path, content="Standard", limit=0, hint="type here", lines="SingleLine", h=36):
    return obj(name, [sized(240, h), img(FIELD), {"type": "Mask"},
                      {"type": "InputField", "label": path + "/Text", "placeholder": path + "/Hint", "content": content,
                       "characterLimit": limit, "lineKind": lines}],
               [obj("Text", [rect(8, -4, 224, h - 8), label("", 18, "TopLeft" if lines != "SingleLine" else "MiddleLeft", wrap=lines != "SingleLine")]),
                obj("Hint", [rect(8, -4, 224, h - 8), label(hint, 18, "TopLeft" if lines != "SingleLine" else "MiddleLeft", color=[0.6,0.6,0.65,0.7])])])
S = "Settings"
rows = [
  obj("Heading", [sized(536, 36), label("Settings", 26, color=[1,1,1,1]), {"type": "Outline", "color": [0.1,0.3,0.7,1], "distance": [1.5, 1.5]}]),
  row("Name", "Name", field("Field", S + "/Row Name/Field", limit=16, hint="your name")),
  row("Password", "Password", field("Field", S + "/Row Password/Field", content="Password", hint="secret")),
  row("Age", "Age", field("Field", S + "/Row Age/Field", content="Integer", limit=3, hint="0-999")),
  row("Quality", "Quality", obj("Dropdown", [sized(240, 36), img(FIELD),
        {"type": "Dropdown", "caption": S + "/Row Quality/Dropdown/Caption", "options": ["Low", "Medium", "High", "Ultra", "Custom"], "value": 1, "itemHeight": 32}],
        [obj("Caption", [rect(10, 0, 200, 36), label("", 18)]), obj("Arrow", [rect(214, 0, 20, 36), label("v", 18, "MiddleCenter", color=DIM)])])),
  row("Volume", "Volume", obj("Slider", [sized(240, 20), img(FIELD),
        {"type": "Slider", "value": 0.6, "fill": S + "/Row Volume/Slider/Fill", "handle": S + "/Row Volume/Slider/Handle"}],
        [obj("Fill", [fill(), {"type": "Image", "color": ACCENT, "hittable": False}]),
         obj("Handle", [{"type": "UIRect", "size": [14, 10]}, {"type": "Image", "color": [0.95,0.95,1,1]}])])),
  row("Music", "Music", obj("Toggle", [sized(36, 36), img(FIELD), {"type": "Toggle", "isOn": True, "checkmark": S + "/Row Music/Toggle/Check"}],
        [obj("Check", [rect(8, -8, 20, 20), {"type": "Image", "color": ACCENT, "hittable": False}])])),
  row("Difficulty", "Difficulty", obj("Group", [sized(240, 36), {"type": "RadioGroup"}, {"type": "HorizontalLayout", "spacing": 6, "childAlignment": "MiddleLeft"}],
        [obj(n, [sized(76, 36), img(FIELD), {"type": "Toggle", "isOn": n == "Normal", "group": S + "/Row Difficulty/Group", "checkmark": S + "/Row Difficulty/Group/" + n + "/Check"}],
             [obj("Check", [fill(), {"type": "Image", "color": [0.3,0.55,0.9,0.6], "hittable": False}]),
              obj("Label", [fill(), label(n, 15, "MiddleCenter")])]) for n in ["Easy", "Normal", "Hard"]])),
  row("Buttons", "Buttons", obj("Pair", [sized(240, 36), {"type": "HorizontalLayout", "spacing": 10}],
        [obj("Apply", [sized(115, 36), img([0.2,0.6,0.35,1]), {"type": "Button", "highlightTint": [1.1,1.1,1.1,1]}, {"type": "Shadow", "distance": [3, -3]}],
             [obj("Label", [fill(), label("Apply", 18, "MiddleCenter")])]),
         obj("Locked", [sized(115, 36), img([0.5,0.3,0.3,1]), {"type": "Button", "interactable": False}],
             [obj("Label", [fill(), label("Locked", 18, "MiddleCenter")])])])),
  row("Panel", "Right panel", obj("Toggle", [sized(36, 36), img(FIELD), {"type": "Toggle", "isOn": True, "checkmark": S + "/Row Panel/Toggle/Check"}],
        [obj("Check", [rect(8, -8, 20, 20), {"type": "Image", "color": ACCENT, "hittable": False}])])),
  row("Notes", "Notes", field("Field", S + "/Row Notes/Field", lines="MultiLineNewline", hint="several lines", h=96), h=100),
]
settings = obj(S, [rect(20, -70, 560, 630), img(PANEL), {"type": "UIGroup"},
                   {"type": "VerticalLayout", "padding": [12, 12, 12, 12], "spacing": 8, "childAlignment": "TopLeft"}], rows)
L = "List"
card = obj("Card", [rect(0, 0, 284, 64), {"type": "Image", "color": [0.25,0.3,0.5,1], "material": "UI/ClipRect"}],
           [obj("Title", [rect(12, -6, 260, 28), label("", 20, material="UI/ClipRect")]), obj("Detail", [rect(12, -36, 260, 22), label("", 14, color=DIM, material="UI/ClipRect")])], active=False)
lst = obj(L, [rect(600, -70, 330, 630)], [
  obj("View", [rect(0, 0, 300, 560), img(PANEL), {"type": "UIClipMask"},
               {"type": "ScrollView", "content": L + "/View/Content", "horizontal": False, "verticalScrollbar": L + "/Bar", "movement": "Elastic"}],
      [obj("Content", [rect(0, 0, 300, 560)])]),
  obj("Bar", [rect(306, 0, 20, 560), img(FIELD), {"type": "Scrollbar", "direction": "BottomToTop", "handle": L + "/Bar/Area/Handle"}],
      [obj("Area", [fill()], [obj("Handle", [{"type": "UIRect", "size": [-4, 0]}, {"type": "Image", "color": ACCENT}])])]),
  obj("Status", [rect(0, -570, 330, 50), label("", 15, "TopLeft", color=[0.95,0.85,0.4,1], wrap=True)]),
  obj("CardList", [{"type": "VerticalScrollPool", "scrollRect": L + "/View", "scrollList": L + "/View/Content", "prefab": L + "/Card", "spacing": 6, "padding": [8, 8, 8, 8]}]),
  card,
])
R = "Right"
cells = [obj("Cell %d" % i, [sized(10, 10), {"type": "Image", "color": [0.3 + 0.08*i, 0.4, 0.8 - 0.07*i, 1]}]) for i in range(8)]
right = obj(R, [rect(950, -70, 310, 630), {"type": "UIGroup"}, {"type": "VerticalLayout", "spacing": 10}], [
  obj("Grid", [sized(310, 150), img(PANEL), {"type": "CellGridLayout", "cellSize": [64, 60], "spacing": [10, 10], "padding": [10, 10, 10, 10],
                                              "constraint": "FixedColumnCount", "constraintCount": 4}], cells),
  obj("Raw", [sized(310, 80), {"type": "TextureImage", "uvRect": [0, 0, 4, 1]}], [obj("Label", [fill(), label("raw image, uv 4 × 1", 15, "BottomRight", color=[0,0,0,1])])]),
  obj("Aspect", [sized(310, 80), img(PANEL)], [obj("Fitted", [{"type": "UIRect", "size": [10, 10]}, {"type": "AspectFitter", "mode": "FitInParent", "aspectRatio": 3},
                                                  {"type": "Image", "color": [0.8,0.5,0.2,1]}], [obj("Label", [fill(), label("3 : 1", 16, "MiddleCenter")])])]),
  obj("Trigger", [sized(310, 50), img(FIELD), {"type": "EventTrigger", "entries": ["PointerEnter", "PointerExit", "PointerClick"]}],
      [obj("Label", [fill(), label("event trigger: point at me", 16, "MiddleCenter")])]),
  obj("Theme", [sized(310, 40), {"type": "HorizontalLayout", "spacing": 10, "childAlignment": "MiddleLeft"}], [
     obj("Dropdown", [sized(200, 36), img(FIELD),
          {"type": "Dropdown", "caption": R + "/Theme/Dropdown/Caption", "captionImage": R + "/Theme/Dropdown/Swatch",
           "options": ["Ocean", "Forest", "Ember", "Dusk"], "item": R + "/Theme/Dropdown/Item"}],
         [obj("Swatch", [rect(8, -8, 20, 20), {"type": "Image", "hittable": False}]),
          obj("Caption", [rect(36, 0, 160, 36), label("", 17)]),
          # The authored option that each option copies: a swatch of its image and its name.
          obj("Item", [rect(0, 0, 200, 34), img([0.16,0.2,0.26,1]),
                       {"type": "DropdownItem", "label": R + "/Theme/Dropdown/Item/Name", "image": R + "/Theme/Dropdown/Item/Swatch"}],
              [obj("Swatch", [rect(6, -5, 24, 24), {"type": "Image", "hittable": False}]),
               obj("Name", [rect(38, 0, 150, 34), label("", 16, color=[0.95,0.95,1,1])])], active=False)]),
     obj("Value", [sized(100, 36), label("", 16, color=[0.95,0.85,0.4,1])])]),
  obj("Overlay", [sized(310, 170)], [
     obj("Frame", [fill(), {"type": "Image", "color": [0.95,0.75,0.2,0.9]}]),
     obj("Button", [rect(95, -55, 120, 60), img([0.2,0.7,0.3,1]), {"type": "Button"}], [obj("Label", [fill(), label("reachable", 18, "MiddleCenter")])]),
     obj("Hole", [rect(80, -40, 150, 90), img([1,1,1,1]), {"type": "InvertMask", "showGraphic": False}],
         [obj("Dim", [rect(-80, 40, 310, 170), {"type": "InvertImage", "color": [0,0,0,0.7]}])]),
     obj("Caption", [rect(6, -140, 300, 26), label("inverted mask: a reachable cut-out", 14)])]),
])
gallery = obj("Gallery", [{"type": "Canvas", "scaleWithScreen": True, "referenceResolution": [1280, 720], "followHeight": 0.5}, {"type": "UIRaycaster"}], [
  obj("EventSystem", [{"type": "PointerSystem"}]),
  obj("Title", [rect(20, -16, 900, 40), label("UI gallery  -  Tab and arrows move, Enter submits", 24), {"type": "Shadow", "distance": [2, -2]}]),
  settings, lst, right])
def mark_selected(o):
    for c in o.get("components", []):
        if c["type"] in ("Button", "Toggle", "Slider", "Dropdown", "Scrollbar", "InputField"):
            c.setdefault("selectedTint", [0.75, 0.85, 1.0, 1.0])
    for child in o.get("children", []): mark_selected(child)
mark_selected(gallery)
open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "ui-gallery.template"), "w", encoding="utf-8").write(json.dumps(gallery, indent=1, ensure_ascii=False))
