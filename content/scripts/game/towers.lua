-- Towers: built on the map's slots, they aim with TowerGunsight and fire through the projectile pool.
local E = Tollmire.Engine
local V3, Q = E.Vector3, E.Quaternion
local Config = require("game.config")
local Units = require("game.units")

local Towers = { slots = {}, list = {} }

function Towers.Init(battle)
  Towers.battle = battle
  Towers.slots = {}
  Towers.list = {}
  local map = battle.map
  local positions = map:GetTowerGroup()
  for i = 1, positions.Length do
    local unlockAfter = Config.lockedSlots[i]
    local slot = { index = i, position = positions:Get(i - 1), locked = unlockAfter ~= nil, unlockAfter = unlockAfter }
    Towers.slots[i] = slot
    Towers.PlaceFoundation(slot)
  end
end

function Towers.PlaceFoundation(slot)
  local map = Towers.battle.map
  local template = slot.locked and map.foundationLock or map.foundation
  if slot.foundation then E.SceneObject.Destroy(slot.foundation) end
  slot.foundation = E.SceneObject.Clone(template, slot.position, Q.Identity())
end

function Towers.UnlockAfterWave(wave)
  for _, slot in ipairs(Towers.slots) do
    if slot.locked and slot.unlockAfter <= wave then
      slot.locked = false
      Towers.PlaceFoundation(slot)
    end
  end
end

-- The slot whose pad or tower the physics ray from a screen point through the camera meets first.
function Towers.SlotAtScreen(camera, screen)
  local hit = camera and E.Physics.PhysicsQueries.RaycastFromScreen(camera, screen)
  if not hit then return nil end
  local obj = hit.sceneObject
  for _, slot in ipairs(Towers.slots) do
    if slot.foundation == obj or (slot.tower and slot.tower.obj == obj) then return slot end
  end
  return nil
end

-- Builds a tower of kind on slot; returns a text saying why not when it can't.
function Towers.Build(slot, kindName)
  local kind = Config.towers[kindName]
  local battle = Towers.battle
  if slot.tower then return "slot taken" end
  if slot.locked then return "locked until wave " .. slot.unlockAfter end
  if battle.gold < kind.cost then return "needs " .. kind.cost .. " gold" end
  local template = battle.templates[kind.template]
  battle:AddGold(-kind.cost)
  local obj = template:Clone()
  obj.transform.position = slot.position + V3(0, 0.24, 0)
  local refs = obj:GetComponent("ReferGameObjects")
  local head = refs:Get("head")
  local tower = {
    kind = kind, name = kindName, obj = obj, slot = slot,
    head = head, sight = head:GetComponent("TowerGunsight"), muzzle = refs:Get("muzzle"),
    cooldown = 0.3, retarget = 0, position = obj.transform.position,
    property = BulletProperty(kind.speed, kind.gravity, kind.hitRange, kind.flyTime),
  }
  slot.tower = tower
  Towers.list[#Towers.list + 1] = tower
  obj.transform:PunchScale(V3(0.35, 0.5, 0.35), 0.45, 6)
  EffectManager.Generate(nil, slot.position + V3(0, 0.5, 0), Q.Identity(), Config.effects.build, 0, nil)
  AudioManager.Play("build")
  battle:Log("built " .. kindName .. " at slot " .. slot.index)
  return nil
end

-- The unit nearest to its lane's end within range that this tower can hit.
local function chooseTarget(tower)
  local kind = tower.kind
  local best, bestRemain = nil, math.huge
  local p = tower.position
  local r2 = kind.range * kind.range
  for unit in pairs(Units.alive) do
    if not unit.hidden and ((unit.air and kind.hitsAir) or (not unit.air and kind.hitsGround)) then
      local u = unit.position
      local dx, dz = u.x - p.x, u.z - p.z
      if dx * dx + dz * dz <= r2 and unit.remain < bestRemain then best, bestRemain = unit, unit.remain end
    end
  end
  return best
end

-- Hits per tower kind: all of them, and those whose target was still there yet nothing was damaged.
Towers.hits, Towers.emptyHits = {}, {}

-- Applies a hit where the host says the shot landed: the target it reports (where that target is at
-- impact), or the projectile itself once the target is gone. The aim point of fire time is stale by then.
local function hitAt(tower, unit, hit)
  local kind = tower.kind
  local damaged = 0
  if kind.splash > 0 then
    local point = hit and not hit.sceneObject.isDestroyed and hit.position or unit.position
    for _, u in ipairs(Units.Near(point, kind.splash, not kind.hitsAir)) do
      Units.Damage(u, kind.damage)
      damaged = damaged + 1
    end
  elseif unit.alive then
    Units.Damage(unit, kind.damage)
    damaged = 1
  end
  local name = tower.name
  Towers.hits[name] = (Towers.hits[name] or 0) + 1
  if damaged == 0 and unit.alive and not unit.hidden then Towers.emptyHits[name] = (Towers.emptyHits[name] or 0) + 1 end
end

local function fire(tower, unit)
  local kind = tower.kind
  local from = tower.muzzle.transform.position
  local aimPoint = unit.position + V3(0, unit.air and 0 or 0.5, 0)
  local target, dest = nil, aimPoint
  if kind.homing then
    target = unit.transform
  elseif kind.arc then
    -- Lead the shot: where the unit will be when the shell lands.
    dest = aimPoint + unit.transform.forward * (unit.kind.speed * kind.flyTime)
  else
    local travel = E.Vector3.Distance(from, aimPoint) / kind.speed
    dest = aimPoint + unit.transform.forward * (unit.kind.speed * travel)
  end
  EffectManager.GenerateBullet(kind.bullet, tower.head.transform, from, dest, tower.property,
    function(gid, hit) hitAt(tower, unit, hit) end, target, nil)
end

function Towers.Update(dt)
  for _, tower in ipairs(Towers.list) do
    tower.cooldown = tower.cooldown - dt
    local target = tower.target
    if target and (not target.alive or target.hidden) then target = nil end
    if not target or tower.retarget <= 0 then
      target = chooseTarget(tower)
      tower.retarget = 0.25
    end
    tower.retarget = tower.retarget - dt
    if target ~= tower.target then
      tower.target = target
      tower.sight:Aim(target and target.transform or nil)
    end
    if target and tower.cooldown <= 0 then
      tower.cooldown = tower.kind.interval
      fire(tower, target)
    end
  end
end

function Towers.Clear()
  for _, tower in ipairs(Towers.list) do E.SceneObject.Destroy(tower.obj) end
  for _, slot in ipairs(Towers.slots) do
    if slot.foundation then E.SceneObject.Destroy(slot.foundation) end
  end
  Towers.list, Towers.slots = {}, {}
end

return Towers
