-- Units: made from their templates, walked along their lane by EntityMovement, hurt by towers.
local E = Tollmire.Engine
local V3 = E.Vector3
local Config = require("game.config")
local UnitGrid = require("game.unitgrid")

local Units = { alive = {}, count = 0, dying = {} }

local REACH, TELEPORT_BEGIN, TELEPORT_END = 0, 1, 2
local laneTypes = { land = Config.Land, air = Config.Air, branch = Config.LandBranch }

-- battle: the controller (templates, map, events).
function Units.Init(battle)
  Units.battle = battle
  Units.alive = {}
  Units.count = 0
  Units.dying = {}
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
    maxHp = kind.hp * Config.HealthScale(wave, battle.level.toughening) * (battle.strength or 1), air = kind.air, alive = true,
    position = V3(0, 0, 0), remain = 0, barScale = V3(1, 0.16, 0.16), barPlace = V3(0, 0, -0.03),
  }
  unit.hp = unit.maxHp
  unit.fillTransform = unit.fill.transform
  unit.move.speed = kind.speed
  Units.alive[unit] = true
  Units.count = Units.count + 1
  unit.move:Go(laneTypes[kind.lane], battle.map, function(event) Units.OnMoveEvent(unit, event) end)
  Units.Sample(unit)
  return unit
end

function Units.OnMoveEvent(unit, event)
  if event == REACH then
    if unit.alive then
      Units.Remove(unit)
      Units.battle:OnUnitReachedEnd(unit)
    end
  elseif event == TELEPORT_BEGIN then
    unit.hidden = true
  elseif event == TELEPORT_END then
    unit.hidden = false
  end
end

local readPosition = E.Transform.ReadPosition
local sampleAll = EntityMovement.SampleAll

-- What the towers need of a unit, read into its own vector (so that sampling makes no table):
-- position and distance still to walk.
function Units.Sample(unit)
  local p = unit.position
  p.x, p.y, p.z = readPosition(unit.transform)
  unit.remain = unit.move.remainDistance
  UnitGrid.MarkStale()
end

-- Samples every living unit once per frame, in one host call. The health bars face the camera by
-- themselves (their renderers are billboards), so nothing else is written per unit.
function Units.Update()
  sampleAll(Units.alive, "move", "position", "remain")
  UnitGrid.MarkStale()
end

function Units.Damage(unit, amount)
  if not unit.alive then return end
  unit.hp = unit.hp - amount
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

-- Every living unit within radius of a point (ground units only when groundOnly), in no particular
-- order. Only the grid cells the sphere's shadow on the ground touches are looked at (see
-- game.unitgrid). The list is reused by the next call.
local found, foundCount = {}, 0
local near = UnitGrid.Near
function Units.Near(point, radius, groundOnly)
  local n = near(Units.alive, point, radius, groundOnly, found)
  for i = n + 1, foundCount do found[i] = nil end
  foundCount = n
  return found
end

-- Takes a unit out of play. A killed one (dying) first plays its death clip, and is destroyed when
-- the clip's "OnDeathEnd" event arrives; one that got through goes at once.
function Units.Remove(unit, dying)
  if not unit.alive then return end
  unit.alive = false
  Units.alive[unit] = nil
  Units.count = Units.count - 1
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
