-- The grid of units that towers and splashes search: whatever units come, go, move and are made anew
-- between frames and inside them (hits land after the frame's sampling), every tower keeps or chooses
-- exactly what its rule and a scan of every living unit say, and every splash finds exactly the units
-- such a scan finds.
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local UnitGrid = require("game.unitgrid")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local Equal = Fixture.Equal

local T = {}

-- Stand-ins have no scene objects to remove; real units are cleared as the game clears them.
function T.teardown()
  for unit in pairs(Units.alive) do
    if not unit.obj then Units.alive[unit] = nil end
  end
  Fixture.Clean()
  Units.count = 0
end

-- How much each rule likes a unit at squared flat distance d2 (higher is better).
local likes = {
  first = function(u) return -u.remain end, last = function(u) return u.remain end,
  strongest = function(u) return u.hp end, nearest = function(_, d2) return -d2 end,
}

local function canHit(tower, unit)
  local kind = tower.kind
  return unit.alive and not unit.hidden and ((unit.air and kind.hitsAir) or (not unit.air and kind.hitsGround))
end

local function flatD2(tower, unit)
  local p, u = tower.position, unit.position
  local dx, dz = u.x - p.x, u.z - p.z
  return dx * dx + dz * dz
end

-- The target by the tower's rule, over every living unit within flat range: the best, the first
-- found on a tie.
local function scan(tower)
  local like = likes[Config.targeting[tower.mode]]
  local best, bestScore = nil, -math.huge
  local r = tower.stats.range
  for unit in pairs(Units.alive) do
    local d2 = flatD2(tower, unit)
    if canHit(tower, unit) and d2 <= r * r then
      local score = like(unit, d2)
      if score > bestScore then best, bestScore = unit, score end
    end
  end
  return best
end

-- What a tower must aim at after an update that found it aiming at kept (nil: at nothing): kept, while
-- it is a living unit in range that the tower can hit and the rule was not changed; else the best by
-- the rule. Ties make the best ambiguous, so a choice is checked by its score.
local function checkTarget(tower, kept, rechosen, what)
  local r = tower.stats.range
  if kept and not rechosen and Units.alive[kept] and canHit(tower, kept) and flatD2(tower, kept) <= r * r then
    Equal(kept, tower.target, what .. " (kept)")
    return
  end
  local best, got = scan(tower), tower.target
  if best == nil or got == nil then Equal(best, got, what .. " (chosen)") return end
  assert(Units.alive[got] and canHit(tower, got) and flatD2(tower, got) <= r * r, what .. ": chose a unit it may not aim at")
  local like = likes[Config.targeting[tower.mode]]
  Equal(like(best, flatD2(tower, best)), like(got, flatD2(tower, got)), what .. " (chosen, by its score)")
end

-- Every living unit within radius of a point, by a scan of them all, as a set.
local function nearScan(point, radius, groundOnly)
  local set = {}
  for unit in pairs(Units.alive) do
    local p = unit.position
    local dx, dy, dz = p.x - point.x, p.y - point.y, p.z - point.z
    if not unit.hidden and not (groundOnly and unit.air) and dx * dx + dy * dy + dz * dz <= radius * radius then set[unit] = true end
  end
  return set
end

local function checkSplash(point, radius, groundOnly, what)
  local want, n = nearScan(point, radius, groundOnly), 0
  for _ in pairs(want) do n = n + 1 end
  local got = Units.Near(point, radius, groundOnly)
  local seen = {}
  for _, unit in ipairs(got) do
    assert(want[unit], what .. ": found " .. tostring(unit.name) .. ", which a scan does not")
    assert(not seen[unit], what .. ": found " .. tostring(unit.name) .. " twice")
    seen[unit] = true
  end
  Equal(n, #got, what .. ": how many")
end

-- What opens the base's gate: a living ground unit with less than distance still to walk; asked
-- right at the least remain a scan finds, where one unit decides the answer.
local function checkGate(what)
  local least = math.huge
  for unit in pairs(Units.alive) do
    if not unit.air and unit.remain < least then least = unit.remain end
  end
  for _, distance in ipairs({ least, least + 1e-6, 5, 60 }) do
    Equal(least < distance, UnitGrid.GroundUnitWithin(Units.alive, distance), what .. ": a ground unit within " .. distance)
  end
end

local function tower(kind, x, z)
  local k = Config.towers[kind]
  local t = { kind = k, name = kind, position = V3(x, 0, z), cooldown = 1e9, mode = 1,
    stats = { damage = k.damage, range = k.range, interval = k.interval } }
  t.sight = { Aim = function() end }
  return t
end

local function random(seed)
  return function(a, b) seed = (seed * 1103515245 + 12345) % 2147483648 return a + (b - a) * seed / 2147483648 end
end

-- Updates every tower and checks each against checkTarget; some towers have their rule changed first.
local function updateTowers(towers, rand, what)
  local kept, rechosen = {}, {}
  for i, t in ipairs(towers) do
    kept[i] = t.target
    if rand(0, 1) < 0.05 then Towers.NextTargeting(t) rechosen[i] = true end
  end
  Towers.Update(1 / 60)
  for i, t in ipairs(towers) do checkTarget(t, kept[i], rechosen[i], "tower " .. i .. " " .. what) end
end

function T.test_targets_and_splashes_are_what_a_full_scan_gives_while_stand_in_units_churn()
  Fixture.Battle(0)
  local rand = random(12345)
  -- Crowds: half the units throng two spots, each in the middle of a grid cell, so that some cells
  -- hold dozens of units and others a few; the first eight towers stand near them.
  local spots = { V3(-9, 0, 5), V3(13, 0, -7) }
  local function place(unit)
    local s = unit.spot
    unit.position.x, unit.position.z = s.x + rand(-0.5, 0.5), s.z + rand(-0.5, 0.5)
  end
  local towers = {}
  for i = 1, 24 do
    local spot = spots[i % 2 + 1]
    local x, z = rand(-30, 30), rand(-20, 20)
    if i <= 8 then x, z = spot.x + rand(-4, 4), spot.z + rand(-4, 4) end
    towers[i] = tower(Config.towerOrder[i % #Config.towerOrder + 1], x, z)
    towers[i].mode = (i // #Config.towerOrder) % #Config.targeting + 1 -- every rule with every kind
  end
  Towers.list = towers
  Units.alive = {}
  local made = 0
  local function make()
    made = made + 1
    local far = rand(0, 1) < 0.1 and 500 or 0
    local unit = { name = "u" .. made, alive = true, air = rand(0, 1) < 0.3, remain = rand(0, 100), hp = rand(1, 500),
      position = V3(rand(-35, 35) + far, rand(0, 3), rand(-25, 25) - far) }
    if rand(0, 1) < 0.5 then
      unit.spot = spots[made % 2 + 1]
      place(unit)
    end
    Units.alive[unit] = true
  end
  local function kill(share)
    for unit in pairs(Units.alive) do
      if rand(0, 1) < share then unit.alive = false Units.alive[unit] = nil end
    end
  end
  local function splashes(what)
    for s = 1, 12 do
      local point = V3(rand(-36, 36), rand(0, 3), rand(-26, 26))
      checkSplash(point, rand(0.5, 6), rand(0, 1) < 0.5, what .. " splash " .. s)
    end
  end
  for frame = 1, 120 do
    -- Some units die, some are made (new tables, so no identity survives), the rest walk on, some
    -- across cell borders and some far outside the field, some in small steps that keep a tower's
    -- target in range and some in leaps that take it out.
    kill(0.03)
    for unit in pairs(Units.alive) do
      local p, step = unit.position, rand(0, 1) < 0.7 and 0.3 or 3
      p.x, p.z = p.x + rand(-step, step), p.z + rand(-step, step)
      if unit.spot then place(unit) end
      unit.remain = unit.remain - rand(0, 1)
      unit.hp = unit.hp - rand(0, 2)
      unit.hidden = rand(0, 1) < 0.05
    end
    for _ = 1, 12 do make() end
    Units.Update() -- the frame's sampling (these stand-ins have no movement to read): the grid goes stale
    checkGate("frame " .. frame)
    updateTowers(towers, rand, "in frame " .. frame)
    splashes("frame " .. frame)
    -- Hits kill during the host's step, after the sampling: later searches must not find the dead.
    kill(0.03)
    splashes("frame " .. frame .. " after kills")
    checkGate("frame " .. frame .. " after kills")
  end
end

-- Real units, made and sampled by game.units while the frames run: a unit that spawns after the grid
-- was built is seen by the next splash, one killed by a splash's damage by no later one.
function T.test_splashes_see_units_that_spawn_after_the_grid_was_built_and_not_those_killed()
  local battle = Fixture.Battle(0)
  battle.noFloaters = true
  local rand = random(777)
  local starts = {}
  for name, kind in pairs(Config.units) do
    local lane = ({ land = Config.Land, air = Config.Air, branch = Config.LandBranch })[kind.lane]
    starts[name] = battle.map:GetStartPoint(lane)
  end
  local towers = {}
  for i = 1, 8 do
    local s = starts[i % 2 == 0 and "walker" or "flyer"]
    towers[i] = tower(Config.towerOrder[i % #Config.towerOrder + 1], s.x + rand(-4, 4), s.z + rand(-4, 4))
    towers[i].mode = i % #Config.targeting + 1
  end
  Towers.list = towers
  local names = { "walker", "runner", "flyer" }
  for frame = 1, 60 do
    Units.Spawn(names[frame % 3 + 1], 1)
    Units.Update()
    updateTowers(towers, rand, "in frame " .. frame)
    -- Units that come after the towers' update, before the splashes of this frame's hits.
    local late = Units.Spawn(names[(frame + 1) % 3 + 1], 1)
    local at = late.position
    checkSplash(at, 1, false, "frame " .. frame .. " at a unit just made")
    checkSplash(at, 3, true, "frame " .. frame .. " near a unit just made, ground only")
    for unit in pairs(Units.alive) do
      if rand(0, 1) < 0.15 then Units.Damage(unit, 1e9) end
    end
    checkSplash(at, 6, false, "frame " .. frame .. " after kills")
    coroutine.yield()
  end
end

return T
