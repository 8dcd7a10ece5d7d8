-- What the battle tests share: a battle object of level 1 on the real arena map and templates, loaded through
-- XRes as the game loads them (the loads are yielded, so a case that calls Battle() spans frames),
-- without its bridge, camera or heads-up display.
local Config = require("game.config")
local Levels = require("game.levels")
local Battle = require("game.battle")
local Units = require("game.units")
local Towers = require("game.towers")
local Screens = require("game.screens")

local Fixture = {}

local map, templates

local function load()
  if map then return end
  for _, s in ipairs(Config.sounds) do AudioManager.RegisterConfig(s[1], s[2], s[3], true, false) end
  coroutine.yield(XRes.Load("maps/arena", function(m) map = m end))
  assert(map, "maps/arena did not load")
  local paths = {}
  for _, u in pairs(Config.units) do paths[#paths + 1] = u.template end
  for _, t in pairs(Config.towers) do paths[#paths + 1] = t.template end
  for _, up in pairs(Config.upgrades) do paths[#paths + 1] = up.model end
  local list
  coroutine.yield(XRes.LoadMulti(paths, function(l) list = l end))
  templates = {}
  for i, path in ipairs(paths) do templates[path] = assert(list[i], path .. " did not load") end
end

Fixture.level = Levels.Get(1)

-- A fresh battle of level 1 with gold, no towers and no units.
function Fixture.Battle(gold)
  load()
  Towers.Clear()
  Units.Clear()
  local level = Fixture.level
  local battle = setmetatable({ map = map, templates = templates, autoWaves = 0, speed = 1, index = 1, level = level,
    waves = level.waves }, Battle)
  Units.Init(battle)
  Towers.Init(battle)
  battle.gold, battle.lives, battle.kills, battle.wave = gold or 0, level.lives, 0, 0
  battle.inWave, battle.over, battle.uncleared = false, false, 0
  battle.spawns, battle.spawnIndex, battle.waveTime = {}, 1, 0
  return battle
end

-- The first slot that is neither locked nor built on.
function Fixture.FreeSlot()
  for _, slot in ipairs(Towers.slots) do
    if not slot.locked and not slot.tower then return slot end
  end
end

-- The free slot nearest to where walkers start, so that a walker comes by soon.
function Fixture.SlotNearestStart(battle)
  local startPoint = battle.map:GetStartPoint(Config.Land)
  local best, bestD
  for _, slot in ipairs(Towers.slots) do
    local d = Tollmire.Engine.Vector3.Distance(slot.position, startPoint)
    if not slot.locked and (not bestD or d < bestD) then best, bestD = slot, d end
  end
  return best
end

-- Fails with both values when they differ.
-- Loads every screen template once (Screens.Preload sets them all or fails), waiting frames for it.
function Fixture.PreloadScreens()
  if Screens.templates[Screens.names[#Screens.names]] then return end
  local ok
  Screens.Preload(function(loaded) ok = loaded end)
  while ok == nil do coroutine.yield() end
  assert(ok, "the screen templates did not load")
end

function Fixture.Equal(expected, actual, what)
  if expected ~= actual then
    error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
  end
end

local Absent = "(no such preference)"
local IntLow, IntHigh = -2147483648, 2147483647

-- Remembers preferences that a case changes and returns the function that puts them back and saves, so
-- that a run leaves the player's preferences as it found them and a second run starts where the first
-- did. ints maps each integer key to the value the game reads when it is missing (the preferences have
-- no way to remove a key); texts lists text keys, and a missing one comes back as nil, which the game
-- reads as not set.
function Fixture.KeepPrefs(ints, texts)
  local kept = {}
  for key, default in pairs(ints or {}) do
    local absent = GamePrefs.GetInt(key, IntLow) == IntLow and GamePrefs.GetInt(key, IntHigh) == IntHigh
    kept[#kept + 1] = { key, absent and default or GamePrefs.GetInt(key, 0) }
  end
  local keptTexts = {}
  for _, key in ipairs(texts or {}) do
    local value = GamePrefs.GetString(key, Absent)
    if value == Absent then value = nil end
    keptTexts[#keptTexts + 1] = { key, value }
  end
  return function()
    for _, k in ipairs(kept) do GamePrefs.SetInt(k[1], k[2]) end
    for _, k in ipairs(keptTexts) do GamePrefs.SetString(k[1], k[2]) end
    GamePrefs.Save()
  end
end

-- Leaves nothing behind for the next case.
function Fixture.Clean()
  Units.Clear()
  Towers.Clear()
  Tollmire.Engine.Time.scale = 1
end

-- A stand-in unit in play: a scene object with an EntityMovement that does not walk, placed at
-- (x, y, z) with remain still to walk; fields (air, hp, hidden, ...) go into its table. Fixture.Clean
-- removes it as the game removes its units.
function Fixture.StandIn(name, x, y, z, remain, fields)
  local obj = Tollmire.Engine.SceneObject(name)
  local unit = { name = name, obj = obj, transform = obj.transform, move = obj:AddComponent("EntityMovement"),
    kind = { template = "units/" .. name, reward = 0 }, alive = true, air = false, hp = 1 }
  for k, v in pairs(fields or {}) do unit[k] = v end
  Fixture.Move(unit, x, y, z, remain)
  Units.Enter(unit)
  if unit.hidden then Units.SetHidden(unit, true) end
  return unit
end

local placed = Tollmire.Engine.Vector3(0, 0, 0)

-- Puts a stand-in elsewhere (nil keeps a coordinate or its remain). The index sees it from the next
-- frame on, as it sees the units the host walks.
function Fixture.Move(unit, x, y, z, remain)
  local px, py, pz = Tollmire.Engine.Transform.ReadPosition(unit.transform)
  placed.x, placed.y, placed.z = x or px, y or py, z or pz
  unit.transform.position = placed
  if remain then unit.move.remainDistance = remain end
end

return Fixture
