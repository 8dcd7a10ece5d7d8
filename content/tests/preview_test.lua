-- Seeing before spending: the pad preview under the pointer, the next wave's make-up, the numbers
-- that float up from hits and kills, and the note after a screenshot.
local Config = require("game.config")
local Levels = require("game.levels")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Towers = require("game.towers")
local Units = require("game.units")
local Hud = require("game.hud")
local Floaters = require("game.floaters")
local App = require("game.app")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine
local V3 = E.Vector3

local T = {}

function T.teardown()
  Hud.Destroy()
  Lang.Set("en")
  Fixture.Clean()
end

local function ringRadius(ring, center)
  local far, near = 0, math.huge
  for i = 0, ring.positionCount - 1 do
    local p = ring:GetPosition(i)
    local d = V3.Distance(V3(p.x, 0, p.z), V3(center.x, 0, center.z))
    far, near = math.max(far, d), math.min(near, d)
  end
  return far, near
end

function T.test_a_free_pad_under_the_pointer_lights_up_with_the_range_the_tower_would_have()
  local battle = Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  for _, kind in ipairs(Config.towerOrder) do
    battle.selected = kind
    battle:PreviewSlot(slot)
    Equal(true, Towers.previewRing.sceneObject.activeInTree, kind .. ": the ring shows")
    local far, near = ringRadius(Towers.previewRing, slot.position)
    assert(math.abs(far - Config.towers[kind].range) < 1e-3 and math.abs(near - Config.towers[kind].range) < 1e-3,
      kind .. ": the ring lies " .. near .. " to " .. far .. " from the pad, the range is " .. Config.towers[kind].range)
    Equal(true, Towers.padRing.sceneObject.activeInTree, kind .. ": the pad lights up")
    assert(Towers.padRing.startColor.g > Towers.padRing.startColor.r, kind .. ": green while the gold is there")
  end
  battle.gold = 0
  battle:PreviewSlot(slot)
  assert(Towers.padRing.startColor.r > Towers.padRing.startColor.g, "red without the gold")
  local locked
  for index in pairs(Fixture.level.lockedSlots) do locked = Towers.slots[index] end
  battle:PreviewSlot(locked)
  Equal(false, Towers.previewRing.sceneObject.activeInTree, "no preview on a locked pad")
  battle.gold = 1000
  Towers.Build(slot, "gun")
  battle:PreviewSlot(slot)
  Equal(false, Towers.padRing.sceneObject.activeInTree, "no preview on a pad with a tower")
  battle:PreviewSlot(nil)
  Equal(nil, Towers.previewed, "nothing under the pointer")
end

function T.test_the_next_wave_preview_lists_its_kinds_with_their_counts_and_marks_a_boss()
  Fixture.PreloadScreens()
  local battle = Fixture.Battle(0)
  Hud.Build(battle)
  Hud.Update(0.016)
  Equal(true, Hud.preview.activeInTree, "shown before the first wave")
  Equal("Walker ×10", Hud.previewBody.text, "wave 1")
  battle.wave = 1
  Hud.Update(0.016)
  Equal("Next: wave 2 of 5", Hud.previewTitle.text, "title")
  Equal("Walker ×8   Runner ×6", Hud.previewBody.text, "wave 2")
  Equal(false, Hud.previewBoss.activeInTree, "no boss in wave 2")
  Lang.Set("ru")
  Hud.Update(0.016)
  Equal("Пехотинец ×8   Бегун ×6", Hud.previewBody.text, "in Russian")
  Lang.Set("en")
  battle.waves = Levels.Get(2).waves
  battle.wave = #battle.waves - 1
  Hud.Update(0.016)
  Equal("Walker ×12   Boss ×1   Runner ×10", Hud.previewBody.text, "the canyon's last wave")
  Equal(true, Hud.previewBoss.activeInTree, "the boss is marked")
  battle.wave = #battle.waves
  Hud.Update(0.016)
  Equal(false, Hud.preview.activeInTree, "no preview after the last wave")
end

function T.test_hits_and_kills_float_their_numbers_from_a_fixed_pool_without_garbage()
  Fixture.PreloadScreens()
  local battle = Fixture.Battle(0)
  Hud.Build(battle)
  local camera = E.SceneObject("Preview Camera"):AddComponent("Camera")
  camera.transform.position = V3(0, 27, -27)
  camera.transform:FacePoint(V3(0, 0, 0))
  Floaters.Init(Screens.Find(Hud.root, "Floaters/Floater"), camera, Hud.root:GetComponent("Canvas"))
  local container = Screens.Find(Hud.root, "Floaters").transform
  local labels = container.childCount

  local walker = Units.Spawn("walker", 1)
  Units.Damage(walker, 13)
  Equal(1, Floaters.Showing(), "a hit shows its damage")
  local shown = {}
  for i = 0, container.childCount - 1 do
    local obj = container:GetChild(i).sceneObject
    if obj.activeFlag then shown[#shown + 1] = obj:GetComponent("Label").text end
  end
  Equal("13", table.concat(shown, ","), "the damage")
  Units.Damage(walker, 1000)
  Equal(2, Floaters.Showing(), "a kill shows its gold (and no damage number)")

  for i = 1, 100 do Floaters.Show("damage", i % 7, 0, 1, 0) end
  Equal(labels, container.childCount, "the pool does not grow")
  Floaters.Update(0.01)
  collectgarbage("collect")
  collectgarbage("stop")
  local before = collectgarbage("count")
  for _ = 1, 30 do Floaters.Update(0.01) end
  local grown = (collectgarbage("count") - before) * 1024
  collectgarbage("restart")
  assert(grown < 256, "30 frames of floating numbers made " .. grown .. " bytes")
  for _ = 1, 200 do Floaters.Update(0.01) end
  Equal(0, Floaters.Showing(), "every number fades")
  E.SceneObject.Destroy(camera.sceneObject)
end

function T.test_a_screenshot_leaves_a_short_note()
  Fixture.PreloadScreens()
  local app = setmetatable({}, App)
  app:Note(Lang.Text("say.photo"))
  Equal("Photo saved", app.noteText.text, "the note")
  Equal(true, app.note.activeInTree, "shown")
  app:UpdateNote(1)
  Equal(true, app.note.activeInTree, "still shown after a second")
  app:UpdateNote(1)
  Equal(false, app.note.activeInTree, "gone soon after")
  Screens.Close(app.note)
end

return T
