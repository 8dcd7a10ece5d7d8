-- Stress mode: the battle at scale, driven by the game's own scripts. With the preference
-- stress.units set above 0, the game opens the first level at once and keeps that many units walking (walkers, runners and flyers
-- in turn) and stress.towers towers (default 300, of the four kinds in turn) on a grid over the
-- field. There are no waves and no lives lost: a unit that dies or reaches the base gives its gold
-- or nothing, and walks its lane again from the start with full health. Units are much tougher than
-- in the waves, so that they get past the first towers and fill the lanes. So after the ramp-up no
-- unit and no tower is made or destroyed, and every frame runs the normal unit and tower code.
--
-- The hooks stay inside this file: Stress.Setup replaces three functions while stress mode is on
-- (the battle's wave runner and its reached-the-base handler, on the battle object itself, and
-- Units.Remove, which recycles the unit instead of destroying it).
local E = Tollmire.Engine
local V3 = E.Vector3
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")

local Stress = {}

local kinds = { "walker", "runner", "flyer" }
local rampSeconds = 10 -- units arrive over this time, so they spread along the lanes
local toughness = 40 -- health of a stress unit, in units of its kind's health

function Stress.Enabled() return GamePrefs.GetInt("stress.units", 0) > 0 end

function Stress.Setup(battle)
  local units = GamePrefs.GetInt("stress.units", 0)
  if units <= 0 then return false end
  Stress.target = units
  Stress.spawnPerFrame = math.max(1, math.ceil(units / (rampSeconds * 60)))
  Stress.next = 0
  battle.countdown = nil
  battle.noFloaters = true -- thousands of hits a second: the numbers would only hide the field
  battle.RunWaves = Stress.RunWaves
  battle.OnUnitReachedEnd = function() end
  Units.Remove = Stress.Recycle
  Stress.BuildTowers(battle, GamePrefs.GetInt("stress.towers", 300))
  battle:Log("stress mode: " .. units .. " units, " .. #Towers.list .. " towers")
  return true
end

-- Towers on a grid of 20 by 15 places over the field, paid for by the stress mode.
function Stress.BuildTowers(battle, count)
  for i = 0, count - 1 do
    local name = Config.towerOrder[i % #Config.towerOrder + 1]
    local slot = { index = 100 + i, position = V3(-20.9 + i % 20 * 2.2, 0, -15 + (i // 20) % 15 * 2), locked = false }
    battle:AddGold(Config.towers[name].cost)
    Towers.Build(slot, name)
  end
end

-- Replaces the wave runner: tops the units up to the target, a few per frame. The frame that brings
-- the last one in says so once (a measure of the full battle starts after it).
function Stress.RunWaves(battle)
  local n = math.min(Stress.spawnPerFrame, Stress.target - Units.count)
  for _ = 1, n do
    Stress.next = Stress.next % #kinds + 1
    local unit = Units.Spawn(kinds[Stress.next], 1)
    if unit then
      unit.maxHp = unit.maxHp * toughness
      Units.SetHealth(unit, unit.maxHp)
    end
  end
  if n > 0 and Units.count >= Stress.target then battle:Log("stress mode: all " .. Units.count .. " units in") end
end

-- Replaces Units.Remove: the unit stays alive and walks its lane again from the start.
function Stress.Recycle(unit)
  if not unit.alive then return end
  unit.x, unit.y, unit.z = E.Transform.ReadPosition(unit.transform) -- where it left play, as Units.Remove keeps it
  Units.SetHealth(unit, unit.maxHp)
  Units.SetHidden(unit, false)
  local t, scale, place = unit.fillTransform, unit.barScale, unit.barPlace
  scale.x, place.x = 1, 0
  t.localScale = scale
  t.localPosition = place
  unit.move:Go()
end

return Stress
