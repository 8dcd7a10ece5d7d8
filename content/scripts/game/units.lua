-- Units: made from their templates, walked along their lane by EntityMovement, hurt by towers.
local E = Tollmire.Engine
local V3 = E.Vector3
local Config = require("game.config")

-- hurt: how many times a living unit was hurt, all told (what the bench's battle counts per frame).
local Units = { alive = {}, count = 0, dying = {}, byId = {}, index = UnitIndex(), hurt = 0 }

local REACH, TELEPORT_BEGIN, TELEPORT_END = 0, 1, 2
local laneTypes = { land = Config.Land, air = Config.Air, branch = Config.LandBranch }
local readPosition = E.Transform.ReadPosition

-- Ids of units gone, for the next units made (so the index's ids stay small), and the highest id given.
local freeIds, lastId = {}, 0

-- battle: the controller (templates, map, events). The host's index of the units in play answers
-- every search of the battle (see docs/frame-scripts.md); it is told of each unit once, and of its
-- flags and health as they change.
function Units.Init(battle)
  Units.battle = battle
  Units.alive = {}
  Units.count = 0
  Units.dying = {}
  Units.byId = {}
  Units.index = UnitIndex()
  freeIds, lastId = {}, 0
end

-- Puts a unit table in play (it has move, air and hp): gives it an id, marks it alive and tells the index.
function Units.Enter(unit)
  local id = table.remove(freeIds)
  if not id then
    lastId = lastId + 1
    id = lastId
  end
  unit.id, unit.alive = id, true
  Units.byId[id] = unit
  Units.index:Add(id, unit.move, unit.air or false, unit.hp)
  Units.alive[unit] = true
  Units.count = Units.count + 1
end

-- Where a unit stands: read from its transform while it is in play, else where it left play.
function Units.Where(unit)
  if unit.alive then return readPosition(unit.transform) end
  return unit.x, unit.y, unit.z
end

function Units.SetHidden(unit, hidden)
  unit.hidden = hidden
  if unit.alive then Units.index:SetHidden(unit.id, hidden) end
end

function Units.SetHealth(unit, hp)
  unit.hp = hp
  if unit.alive then Units.index:SetHp(unit.id, hp) end
end

function Units.Spawn(kindName, wave)
  local battle = Units.battle
  local kind = Config.units[kindName]
  local template = battle.templates[kind.template]
  if not template then E.Log.Error("Units: no template " .. kind.template) return end
  local obj = template:Clone()
  local refs = obj:GetComponent("ReferGameObjects")
  local unit = {
    kind = kind, name = kindName, obj = obj, transform = obj.transform,
    move = obj:GetComponent("EntityMovement"),
    bar = refs:Get("bar"), fill = refs:Get("fill"),
    maxHp = kind.hp * Config.HealthScale(wave, battle.level.toughening) * (battle.strength or 1), air = kind.air or false,
    barScale = V3(1, 0.16, 0.16), barPlace = V3(0, 0, -0.03),
  }
  unit.hp = unit.maxHp
  unit.fillTransform = unit.fill.transform
  unit.move.speed = kind.speed
  Units.Enter(unit)
  unit.move:Go(laneTypes[kind.lane], battle.map, function(event) Units.OnMoveEvent(unit, event) end)
  return unit
end

function Units.OnMoveEvent(unit, event)
  if event == REACH then
    if unit.alive then
      Units.Remove(unit)
      Units.battle:OnUnitReachedEnd(unit)
    end
  elseif event == TELEPORT_BEGIN then
    Units.SetHidden(unit, true)
  elseif event == TELEPORT_END then
    Units.SetHidden(unit, false)
  end
end

function Units.Damage(unit, amount)
  if not unit.alive then return end
  Units.hurt = Units.hurt + 1
  Units.SetHealth(unit, unit.hp - amount)
  if unit.hp <= 0 then
    Units.Remove(unit, true)
    Units.battle:OnUnitKilled(unit)
    return
  end
  Units.battle:OnUnitHit(unit, amount)
  local f = math.max(unit.hp / unit.maxHp, 0)
  local t, scale, place = unit.fillTransform, unit.barScale, unit.barPlace
  scale.x, place.x = f, -(1 - f) * 0.5
  t.localScale = scale
  t.localPosition = place
end

-- Every living unit within radius of the point (x, y, z) (ground units only when groundOnly), not
-- hidden, in no particular order: one question to the index. The list is reused by the next call.
local ids, found, foundCount = {}, {}, 0
local near = UnitIndex.Near
function Units.Near(x, y, z, radius, groundOnly)
  local n = near(Units.index, x, y, z, radius, groundOnly, ids)
  local byId = Units.byId
  for i = 1, n do found[i] = byId[ids[i]] end
  for i = n + 1, foundCount do found[i] = nil end
  foundCount = n
  return found
end

-- Takes a unit out of play. A killed one (dying) first plays its death clip, and is destroyed when
-- the clip's "OnDeathEnd" event arrives; one that got through goes at once.
function Units.Remove(unit, dying)
  if not unit.alive then return end
  unit.x, unit.y, unit.z = readPosition(unit.transform) -- where it left play
  unit.alive = false
  Units.alive[unit] = nil
  Units.count = Units.count - 1
  local id = unit.id
  Units.index:Remove(id)
  Units.byId[id] = nil
  freeIds[#freeIds + 1] = id
  unit.move:Stop()
  local player = dying and unit.obj:GetComponent("ClipPlayer")
  if player and player:Play(unit.kind.template:match("[^/]+$") .. "_death") then
    unit.bar:SetActive(false)
    Units.dying[unit] = true
    player:AddEventListener(function(_, name) if name == "OnDeathEnd" then Units.Bury(unit) end end)
  else
    E.SceneObject.Destroy(unit.obj)
  end
end

function Units.Bury(unit)
  if not Units.dying[unit] then return end
  Units.dying[unit] = nil
  E.SceneObject.Destroy(unit.obj)
end

function Units.Clear()
  for unit in pairs(Units.alive) do Units.Remove(unit) end
  for unit in pairs(Units.dying) do Units.Bury(unit) end
end

return Units
