-- Towers: built on the map's slots, they aim with TowerGunsight and fire through the projectile pool.
-- A tower can be upgraded twice (its model gets a gold collar and star, then a silver band and a
-- halo, and grows each time) and sold for part of what it cost; each tower chooses its target by
-- its own rule (first, last, strongest, nearest); the selected tower shows its range as a ring.
local E = Tollmire.Engine
local V3, Q = E.Vector3, E.Quaternion
local Config = require("game.config")
local Units = require("game.units")
local Alive = require("game.screens").Alive

local Towers = { slots = {}, list = {}, version = 0 }

-- Shots in flight by projectile id, and spare shot records. A shot makes no closure: every shot has
-- the same two callbacks, and the record that the projectile's id finds says whose shot it was.
-- The first shots of a projectile path wait for its load: their projectiles are made in a later
-- frame, in the order fired, and take their records from that path's queue.
local shots, spareShots, waiting = {}, {}, {}
local firing -- the shot being fired, while GenerateBullet runs
-- The projectiles and their transforms that the callbacks were handed. They come from the host's
-- pool, so they are few and come back again and again; held here, each keeps its one handle instead
-- of a new one for every shot.
local held = {} -- luacheck: ignore 241

function Towers.Init(battle)
  Towers.battle = battle
  Towers.slots = {}
  Towers.list = {}
  Towers.selected = nil
  shots, spareShots, waiting, held = {}, {}, {}, {}
  Towers.hits, Towers.emptyHits = {}, {} -- the counts the level's end logs are this level's
  local map = battle.map
  local positions = map:GetTowerGroup()
  local locked = battle.level.lockedSlots or {}
  for i = 1, positions.Length do
    local unlockAfter = locked[i]
    local slot = { index = i, position = positions:Get(i - 1), locked = unlockAfter ~= nil, unlockAfter = unlockAfter }
    Towers.slots[i] = slot
    Towers.PlaceFoundation(slot)
  end
end

function Towers.PlaceFoundation(slot)
  Towers.version = Towers.version + 1 -- what the pad preview compares: a pad or tower changed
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

-- Builds a tower of kind on slot; when it can't, returns why: a text key of game.lang and its number.
function Towers.Build(slot, kindName)
  local kind = Config.towers[kindName]
  local battle = Towers.battle
  if slot.tower then return "why.taken" end
  if slot.locked then return "why.locked", slot.unlockAfter end
  if battle.gold < kind.cost then return "why.gold", kind.cost end
  local template = battle.templates[kind.template]
  battle:AddGold(-kind.cost)
  local obj = template:Clone()
  obj.transform.position = slot.position + V3(0, 0.24, 0)
  local refs = obj:GetComponent("ReferGameObjects")
  local head = refs:Get("head")
  local tower = {
    kind = kind, name = kindName, obj = obj, slot = slot,
    head = head, sight = head:GetComponent("TowerGunsight"), muzzle = refs:Get("muzzle"),
    headTransform = head.transform,
    cooldown = 0.3, position = obj.transform.position, mode = 1,
    property = BulletProperty(kind.speed, kind.gravity, kind.hitRange, kind.flyTime),
    level = 1, spent = kind.cost,
    stats = { damage = kind.damage, range = kind.range, interval = kind.interval },
  }
  slot.tower = tower
  Towers.list[#Towers.list + 1] = tower
  Towers.version = Towers.version + 1
  obj.transform:PunchScale(V3(0.35, 0.5, 0.35), 0.45, 6)
  EffectManager.Generate(nil, slot.position + V3(0, 0.5, 0), Q.Identity(), Config.effects.build, 0, nil)
  AudioManager.Play("build")
  battle:Log("built " .. kindName .. " at slot " .. slot.index)
  return nil
end

-- Target rules, by number: the unit nearest its lane's end (first), furthest from it (last), with
-- the most health (strongest), nearest the tower (nearest). Config.targeting names them in order.
local FIRST = UnitIndex.FIRST
local best, inRange = UnitIndex.Best, UnitIndex.InRange

-- The unit within range that this tower can hit and its rule likes best; on a tie, the one of
-- lowest id. One question to the host's index, which looks only at the cells within range.
local function chooseTarget(tower)
  local kind, p = tower.kind, tower.position
  local id = best(Units.index, p.x, p.z, tower.stats.range, tower.mode or FIRST, kind.hitsAir, kind.hitsGround)
  return id ~= 0 and Units.byId[id] or nil
end

-- The next target rule for a tower (the tower panel's button, T); it chooses again at once.
function Towers.NextTargeting(tower)
  tower.mode = (tower.mode or FIRST) % #Config.targeting + 1
  tower.rechoose = true
  return Config.targeting[tower.mode]
end

-- Whether a tower may keep aiming at unit: alive, not hidden and still within (flat) range.
local function canKeep(tower, unit)
  local p = tower.position
  return unit.alive and inRange(Units.index, unit.id, p.x, p.z, tower.stats.range)
end

-- Hits per tower kind: all of them, and those whose target was still there yet nothing was damaged.
Towers.hits, Towers.emptyHits = {}, {}

-- Applies a hit where the host says the shot landed: the target it reports (where that target is at
-- impact), or the projectile itself once the target is gone. The aim point of fire time is stale by then.
local readPosition, readForward = E.Transform.ReadPosition, E.Transform.ReadForward

local function hitAt(tower, unit, hit)
  local kind = tower.kind
  local damaged = 0
  if kind.splash > 0 then
    local x, y, z
    if Alive(hit) then x, y, z = readPosition(hit) else x, y, z = Units.Where(unit) end
    for _, u in ipairs(Units.Near(x, y, z, kind.splash, not kind.hitsAir)) do
      Units.Damage(u, tower.stats.damage)
      damaged = damaged + 1
    end
  elseif unit.alive then
    Units.Damage(unit, tower.stats.damage)
    damaged = 1
  end
  local name = tower.name
  Towers.hits[name] = (Towers.hits[name] or 0) + 1
  if damaged == 0 and unit.alive and not unit.hidden then Towers.emptyHits[name] = (Towers.emptyHits[name] or 0) + 1 end
end

-- (The shot records and the projectiles held are declared at the top: Towers.Init renews them.)

-- The projectile is made (inside GenerateBullet for a loaded path): remember the shot by its id.
local function onShotMade(bullet)
  if not bullet then return end
  held[bullet] = true
  local shot = firing
  if not shot then
    local queue = waiting[bullet.resPath]
    shot = queue and table.remove(queue, 1)
    if not shot then return end
  end
  shot.made = true
  if not shot.landed then shots[bullet.gid] = shot end
end

local function onShotHit(gid, hit)
  local shot = shots[gid]
  if shot then shots[gid] = nil
  elseif firing then shot = firing -- landed inside the firing call, before its id was known
  else return end
  if hit and hit ~= shot.unit.transform then held[hit] = true end
  shot.landed = true
  hitAt(shot.tower, shot.unit, hit)
  shot.tower, shot.unit = nil, nil
  if shot ~= firing then spareShots[#spareShots + 1] = shot end
end

local from, dest = V3(0, 0, 0), V3(0, 0, 0) -- reused by every shot; the host copies them

local function fire(tower, unit)
  local kind = tower.kind
  tower.muzzleTransform = tower.muzzleTransform or tower.muzzle.transform -- held, so no new handle per shot
  from.x, from.y, from.z = readPosition(tower.muzzleTransform)
  local ux, uy, uz = Units.Where(unit)
  dest.x, dest.y, dest.z = ux, uy + (unit.air and 0 or 0.5), uz
  local target = nil
  if kind.homing then
    target = unit.transform
  else
    -- Lead the shot: where the unit will be when the shell lands (arcs) or arrives (straight shots).
    local time = kind.flyTime
    if not kind.arc then
      local dx, dy, dz = dest.x - from.x, dest.y - from.y, dest.z - from.z
      time = math.sqrt(dx * dx + dy * dy + dz * dz) / kind.speed
    end
    local ahead = unit.kind.speed * time
    local fx, fy, fz = readForward(unit.transform)
    dest.x, dest.y, dest.z = dest.x + fx * ahead, dest.y + fy * ahead, dest.z + fz * ahead
  end
  local shot = table.remove(spareShots) or {}
  shot.tower, shot.unit, shot.landed, shot.made = tower, unit, false, false
  firing = shot
  EffectManager.GenerateBullet(kind.bullet, tower.headTransform or tower.head.transform, from, dest, tower.property, onShotHit, target, onShotMade)
  firing = nil
  if shot.landed then spareShots[#spareShots + 1] = shot
  elseif not shot.made then
    local queue = waiting[kind.bullet] or {}
    waiting[kind.bullet] = queue
    queue[#queue + 1] = shot
  end
end

-- A tower keeps its target until it dies, hides or leaves range; only then, or when the player has
-- changed its rule, does it choose again (by its rule, among the units in range at that moment).
function Towers.Update(dt)
  for _, tower in ipairs(Towers.list) do
    tower.cooldown = tower.cooldown - dt
    local target = tower.target
    if not target or tower.rechoose or not canKeep(tower, target) then
      target = chooseTarget(tower)
      tower.rechoose = false
    end
    if target ~= tower.target then
      tower.target = target
      tower.sight:Aim(target and target.transform or nil)
    end
    if target and tower.cooldown <= 0 then
      tower.cooldown = tower.stats.interval
      fire(tower, target)
    end
  end
end

-- The price of the tower's next level, or nil at the top.
function Towers.UpgradeCost(tower)
  local up = Config.upgrades[tower.level + 1]
  return up and math.floor(tower.kind.cost * up.costShare + 0.5)
end

function Towers.Refund(tower) return math.floor(tower.spent * Config.sellRefund + 0.5) end

-- Raises a tower to its next level; when it can't, returns why: a text key of game.lang and its number.
function Towers.Upgrade(tower)
  local battle = Towers.battle
  if tower.level >= Config.maxLevel then return "why.top" end
  local cost = Towers.UpgradeCost(tower)
  if battle.gold < cost then return "why.gold", cost end
  battle:AddGold(-cost)
  tower.spent = tower.spent + cost
  tower.level = tower.level + 1
  local up, s = Config.upgrades[tower.level], tower.stats
  s.damage = math.floor(s.damage * up.damage + 0.5)
  s.range = s.range * up.range
  s.interval = s.interval * up.interval
  -- Each level shows on the model: its rank's parts, and a larger tower.
  local rank = battle.templates[up.model]:Clone(tower.obj.transform)
  rank.transform.localPosition = V3(0, 0, 0)
  tower.obj.transform.localScale = V3(up.scale, up.scale, up.scale)
  tower.obj.transform:PunchScale(V3(0.3, 0.45, 0.3), 0.45, 6)
  EffectManager.Generate(nil, tower.slot.position + V3(0, 0.5, 0), Q.Identity(), Config.effects.build, 0, nil)
  AudioManager.Play("build")
  if Towers.selected == tower then Towers.ShowRange(tower) end
  battle:Log("upgraded " .. tower.name .. " at slot " .. tower.slot.index .. " to level " .. tower.level)
  return nil
end

-- Removes a tower for part of its price; returns the gold given back.
function Towers.Sell(tower)
  local battle = Towers.battle
  local refund = Towers.Refund(tower)
  if Towers.selected == tower then Towers.Select(nil) end
  for i, t in ipairs(Towers.list) do
    if t == tower then table.remove(Towers.list, i) break end
  end
  tower.slot.tower = nil
  Towers.version = Towers.version + 1
  tower.sight:Aim(nil)
  E.SceneObject.Destroy(tower.obj)
  battle:AddGold(refund)
  EffectManager.Generate(nil, tower.slot.position + V3(0, 1.2, 0), Q.Identity(), Config.effects.coin, 0, nil)
  AudioManager.Play("coin")
  battle:Log("sold " .. tower.name .. " at slot " .. tower.slot.index .. " for " .. refund)
  return refund
end

local ringPoints = 48

-- A ring on the ground, made once and moved where it is needed.
local function makeRing(name, width)
  local ring = E.SceneObject(name):AddComponent("LineRenderer")
  ring.useWorldSpace = true
  ring.positionCount = ringPoints + 1
  ring.startWidth, ring.endWidth = width, width
  return ring
end

local function placeRing(ring, c, r, color)
  ring.sceneObject:SetActive(true)
  ring.startColor, ring.endColor = color, color
  for i = 0, ringPoints do
    local a = i / ringPoints * 2 * math.pi
    ring:SetPosition(i, V3(c.x + math.cos(a) * r, 0.08, c.z + math.sin(a) * r))
  end
end

local function hideRing(ring) if Alive(ring) then ring.sceneObject:SetActive(false) end end

local rangeColor = E.Color(1, 0.85, 0.3, 0.9)

-- The ring of a tower's range on the ground, shown around the selected tower.
function Towers.ShowRange(tower)
  if not Alive(Towers.ring) then Towers.ring = makeRing("Range Ring", 0.14) end
  placeRing(Towers.ring, tower.slot.position, tower.stats.range, rangeColor)
end

Towers.padRadius = 1.3
local canColor, cannotColor = E.Color(0.45, 1, 0.55, 0.95), E.Color(1, 0.35, 0.3, 0.95)
local previewColor = E.Color(0.85, 0.95, 1, 0.75)

-- The pad under the pointer with a tower kind chosen: the pad lights up (green when the gold is
-- there, red when not) and a ring shows the range the tower would have there.
function Towers.ShowPreview(slot, kindName)
  if not Alive(Towers.padRing) then
    Towers.padRing = makeRing("Pad Highlight", 0.22)
    Towers.previewRing = makeRing("Preview Ring", 0.1)
  end
  local kind = Config.towers[kindName]
  placeRing(Towers.padRing, slot.position, Towers.padRadius, Towers.battle.gold >= kind.cost and canColor or cannotColor)
  placeRing(Towers.previewRing, slot.position, kind.range, previewColor)
  Towers.previewed = slot
end

function Towers.HidePreview()
  if not Towers.previewed then return end
  Towers.previewed = nil
  hideRing(Towers.padRing)
  hideRing(Towers.previewRing)
end

-- Selects a tower (nil: none) for the tower panel and the range ring.
function Towers.Select(tower)
  Towers.selected = tower
  if tower then Towers.ShowRange(tower) else hideRing(Towers.ring) end
end

function Towers.Clear()
  Towers.Select(nil)
  Towers.HidePreview()
  -- A scene switch may have destroyed them already.
  for _, tower in ipairs(Towers.list) do
    if Alive(tower.obj) then E.SceneObject.Destroy(tower.obj) end
  end
  for _, slot in ipairs(Towers.slots) do
    if Alive(slot.foundation) then E.SceneObject.Destroy(slot.foundation) end
  end
  Towers.list, Towers.slots = {}, {}
end

return Towers
