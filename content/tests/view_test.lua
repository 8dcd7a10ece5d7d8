-- The battle's default view: fitted to the window, it shows every pad, road corner and the base of
-- each level on the screen, clear of the bars and panels of the heads-up display.
local Levels = require("game.levels")
local Hud = require("game.hud")
local Towers = require("game.towers")
local CameraControl = require("game.camera")
local Fixture = require("fixture")
local E = Tollmire.Engine

local T = {}

function T.teardown()
  Hud.Destroy()
  Fixture.Clean()
end

function T.test_every_level_shows_its_pads_roads_and_base_clear_of_the_display()
  Fixture.PreloadScreens()
  for index, level in ipairs(Levels.list) do
    local map, loaded
    coroutine.yield(XRes.Load(level.map, function(m) map = m end))
    XRes.LoadScene(map.sceneName, function(ok) loaded = ok end)
    while loaded == nil do coroutine.yield() end
    assert(loaded, level.key .. "'s scene did not load")
    local battle = Fixture.Battle(0)
    battle.map, battle.level, battle.index = map, level, index
    Towers.Clear()
    Towers.Init(battle)
    CameraControl.Init(E.SceneObject.Find("Battle Camera"))
    Hud.Build(battle)
    battle:FitCamera()
    local blocked, free = Hud.ViewArea()
    local points = battle:KeyPoints()
    assert(#points > #Towers.slots + 4, level.key .. ": the pads, roads and base are all counted")
    for i, p in ipairs(points) do
      local s = CameraControl.camera:WorldToScreen(p)
      local where = string.format("%s: point %d (%.1f, %.1f, %.1f) at (%.0f, %.0f)", level.key, i, p.x, p.y, p.z, s.x, s.y)
      assert(s.z > 0 and s.x > 0 and s.x < E.Screen.width and s.y > free[2] and s.y < free[4], where .. " is off the free screen")
      for _, r in ipairs(blocked) do
        assert(not (s.x > r[1] and s.x < r[3] and s.y > r[2] and s.y < r[4]), where .. " is under a panel")
      end
    end
    -- Not farther away than it must be: a closer view loses a point.
    CameraControl.zoom = 0.9
    CameraControl.Place()
    local lost = false
    for _, p in ipairs(points) do
      local s = CameraControl.camera:WorldToScreen(p)
      if s.x < 28 or s.x > E.Screen.width - 28 or s.y < free[2] + 28 or s.y > free[4] - 28 then lost = true end
      for _, r in ipairs(blocked) do
        if s.x > r[1] - 28 and s.x < r[3] + 28 and s.y > r[2] - 28 and s.y < r[4] + 28 then lost = true end
      end
    end
    assert(lost, level.key .. ": a closer view still shows everything, the fit is too far")
    Hud.Destroy()
  end
end

return T
