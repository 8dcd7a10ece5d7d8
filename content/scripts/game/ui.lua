-- Small helpers that build user-interface objects: rectangles placed by their top-left corner,
-- filled panels, labels and buttons.
local E = Tollmire.Engine
local UI = E.UI
local V2, Color = E.Vector2, E.Color

local M = {}

local function child(parent, name)
  local obj = E.SceneObject(name)
  obj.transform:SetParent(parent.transform, false)
  return obj
end

-- A screen-space canvas scaled from a 1280x720 layout, with hit testing, under the persistent
-- "UI" object; the pointer system sits at "UI/EventSystem", where the host's UI utilities look for it.
function M.Canvas(name, sortOrder)
  local ui = E.SceneObject.Find("UI") or E.SceneObject("UI")
  local obj = child(ui, name)
  local canvas = obj:AddComponent("Canvas")
  canvas.scaleWithScreen = true
  canvas.referenceResolution = V2(1280, 720)
  canvas.followHeight = 1
  canvas.sortOrder = sortOrder or 0
  obj:AddComponent("UIRaycaster")
  if not UI.PointerSystem.Current then child(ui, "EventSystem"):AddComponent("PointerSystem") end
  return obj, obj
end

-- A rectangle under parent placed by its top-left corner; anchor "tl" (default), "tr", "bl", "br" or "c".
function M.Rect(parent, name, x, y, w, h, anchor)
  local obj = child(parent, name)
  local r = UI.UIRect.Of(obj)
  local ax, ay = 0, 1
  if anchor == "tr" then ax, ay = 1, 1 elseif anchor == "bl" then ax, ay = 0, 0
  elseif anchor == "br" then ax, ay = 1, 0 elseif anchor == "c" then ax, ay = 0.5, 0.5 end
  r:SetAnchors(V2(ax, ay), V2(ax, ay))
  r.pivot = V2(ax, ay)
  r.anchoredSize = V2(w, h)
  local sx = (ax == 1) and -x or x
  local sy = (ay == 1) and -y or y
  r.anchoredPosition = V2(sx, sy)
  return obj, r
end

function M.Panel(parent, name, x, y, w, h, color, anchor)
  local obj = M.Rect(parent, name, x, y, w, h, anchor)
  local img = obj:AddComponent("Image")
  img.color = color or Color(0, 0, 0, 0.6)
  return obj, img
end

function M.Label(parent, name, text, x, y, w, h, size, align, color, anchor)
  local obj = M.Rect(parent, name, x, y, w, h, anchor)
  local label = obj:AddComponent("Label")
  label.text = text or ""
  label.fontSize = size or 20
  label.alignment = align or UI.TextAlign.MiddleLeft
  label.color = color or Color(1, 1, 1, 1)
  label.hittable = false
  return label, obj
end

-- A button with a centred caption; onClick is called with no arguments.
function M.Button(parent, name, caption, x, y, w, h, color, onClick, anchor, size)
  local obj, img = M.Panel(parent, name, x, y, w, h, color, anchor)
  local button = obj:AddComponent("Button")
  button.tintTarget = img
  local label = M.Label(obj, "Caption", caption, 0, 0, w, h, size or 20, UI.TextAlign.MiddleCenter)
  if onClick then button:AddClickListener(onClick) end
  return button, label, img
end

return M
