-- Screens are templates of the "ui" bundle (ui/screens/NAME): each is a canvas that opens as a clone
-- under the persistent "UI" object, in the current language, and closes by being destroyed.
local E = Tollmire.Engine
local Lang = require("game.lang")

local Screens = { templates = {} }

Screens.names = { "mainmenu", "levelselect", "hud", "pause", "settings", "result", "note" }

-- Loads every screen template once; done(ok) follows.
function Screens.Preload(done)
  local paths = {}
  for i, name in ipairs(Screens.names) do paths[i] = "ui/screens/" .. name end
  XRes.LoadMulti(paths, function(list)
    for i, name in ipairs(Screens.names) do
      if not list[i] then E.Log.Error("Screens: template " .. paths[i] .. " could not be loaded") done(false) return end
      Screens.templates[name] = list[i]
    end
    done(true)
  end)
end

local function uiRoot()
  local ui = E.SceneObject.Find("UI") or E.SceneObject("UI")
  if not E.UI.PointerSystem.Current then
    local events = E.SceneObject("EventSystem")
    events.transform:SetParent(ui.transform, false)
    events:AddComponent("PointerSystem")
  end
  return ui
end

function Screens.Open(name)
  local template = Screens.templates[name]
  if not template then E.Log.Error("Screens: no screen " .. name) return nil end
  local root = template:Clone(uiRoot().transform)
  Lang.Apply(root)
  E.Log.Info("Screen: " .. name .. " opened")
  return root
end

-- True while obj (a scene object or component) lives; the host refuses every member of a destroyed one.
local function isDestroyed(obj) return obj.isDestroyed end

function Screens.Alive(obj)
  if not obj then return false end
  local ok, destroyed = pcall(isDestroyed, obj)
  return ok and not destroyed
end

function Screens.Close(root)
  if Screens.Alive(root) then
    E.Log.Info("Screen: " .. root.name .. " closed")
    E.SceneObject.Destroy(root)
  end
end

-- The object at path under root; a wrong path in a template is an authoring fault, so it is logged.
function Screens.Find(root, path)
  local t = root.transform:Find(path)
  if not t then E.Log.Error("Screens: no " .. path .. " under " .. root.name) return nil end
  return t.sceneObject
end

function Screens.Get(root, path, kind)
  local obj = Screens.Find(root, path)
  return obj and obj:GetComponent(kind)
end

function Screens.OnClick(root, path, onClick)
  local button = Screens.Get(root, path, "Button")
  if button then button:AddClickListener(onClick) end
  return button
end

function Screens.SetText(root, path, text)
  local label = Screens.Get(root, path, "Label")
  if label then label.text = text end
  return label
end

-- Re-applies the language to every open screen.
function Screens.Relocalize()
  local ui = E.SceneObject.Find("UI")
  return ui and Lang.Apply(ui) or 0
end

return Screens
