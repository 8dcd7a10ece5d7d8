-- The host's index of units, which towers and splashes ask: whatever units come, go, move and are
-- made anew between frames and inside them (hits land after the towers' update), every tower keeps or
-- chooses exactly what its rule and a scan of every living unit say (ties to the lowest id), every
-- splash finds exactly the units such a scan finds, and the gate sees the least remain a scan sees.
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local readPosition = Tollmire.Engine.Transform.ReadPosition
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

-- How much each rule likes a unit at squared flat distance d2 (higher is better).
local likes = {
  first = function(u) return -u.move.remainDistance end, last = function(u) return u.move.remainDistance end,
  strongest = function(u) return u.hp end, nearest = function(_, d2) return -d2 end,
}

local function canHit(tower, unit)
  local kind = tower.kind
  return unit.alive and not unit.hidden and ((unit.air and kind.hitsAir) or (not unit.air and kind.hitsGround))
end

local function flatD2(tower, unit)
  local p = tower.position
  local x, _, z = readPosition(unit.transform)
  local dx, dz = x - p.x, z - p.z
  return dx * dx + dz * dz
end

-- The target by the tower's rule, over every living unit within flat range: the best, the lowest id
-- on a tie.
local function scan(tower)
  local like = likes[Config.targeting[tower.mode]]
  local best, bestScore = nil, -math.huge
  local r = tower.stats.range
  for unit in pairs(Units.alive) do
    local d2 = flatD2(tower, unit)
    if canHit(tower, unit) and d2 <= r * r then
      local score = like(unit, d2)
      if score > bestScore or (score == bestScore and unit.id < best.id) then best, bestScore = unit, score end
    end
  end
  return best
end

-- What a tower must aim at after an update that found it aiming at kept (nil: at nothing): kept, while
-- it is a living unit in range that the tower can hit and the rule was not changed; else the best by
-- the rule.
local function checkTarget(tower, kept, rechosen, what)
  local r = tower.stats.range
  if kept and not rechosen and Units.alive[kept] and canHit(tower, kept) and flatD2(tower, kept) <= r * r then
    Equal(kept, tower.target, what .. " (kept)")
    return
  end
  local best, got = scan(tower), tower.target
  Equal(best and best.name, got and got.name, what .. " (chosen by " .. Config.targeting[tower.mode] .. ")")
end

-- Every living unit within radius of a point, by a scan of them all, as a set.
local function nearScan(point, radius, groundOnly)
  local set = {}
  for unit in pairs(Units.alive) do
    local x, y, z = readPosition(unit.transform)
    local dx, dy, dz = x - point.x, y - point.y, z - point.z
    if not unit.hidden and not (groundOnly and unit.air) and dx * dx + dy * dy + dz * dz <= radius * radius then set[unit] = true end
  end
  return set
end

local function checkSplash(point, radius, groundOnly, what)
  local want, n = nearScan(point, radius, groundOnly), 0
  for _ in pairs(want) do n = n + 1 end
  local got = Units.Near(point.x, point.y, point.z, radius, groundOnly)
  local seen = {}
  for _, unit in ipairs(got) do
    assert(want[unit], what .. ": found " .. tostring(unit.name) .. ", which a scan does not")
    assert(not seen[unit], what .. ": found " .. tostring(unit.name) .. " twice")
    seen[unit] = true
  end
  Equal(n, #got, what .. ": how many")
end

-- What opens the base's gate: the least remain of a living ground unit.
local function checkGate(what)
  local least = math.huge
  for unit in pairs(Units.alive) do
    if not unit.air and unit.move.remainDistance < least then least = unit.move.remainDistance end
  end
  Equal(least, Units.index:LeastGroundRemain(), what .. ": the least remain of a ground unit")
end

local function tower(kind, x, z)
  local k = Config.towers[kind]
  local t = { kind = k, name = kind, position = V3(x, 0, z), cooldown = 1e9, mode = 1,
    stats = { damage = k.damage, range = k.range, interval = k.interval } }
  t.sight = { Aim = function() end }
  return t
end

-- Numbers in a..b in steps of 1/8: their squares and sums are exact in the host's floats as in Lua's
-- doubles, so that a scan in Lua and the host agree at the edge of a range and on every tie.
local function random(seed)
  return function(a, b)
    seed = (seed * 1103515245 + 12345) % 2147483648
    return a + math.floor((b - a) * 8 * seed / 2147483648) / 8
  end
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

function T.test_targets_splashes_and_the_gate_are_what_a_full_scan_gives_while_stand_in_units_churn()
  Fixture.Battle(0)
  local rand = random(12345)
  -- Crowds: half the units throng two spots, each in the middle of a grid cell, so that some cells
  -- hold dozens of units and others a few; the first eight towers stand near them.
  local spots = { V3(-9, 0, 5), V3(13, 0, -7) }
  local function place(unit, step)
    local s = unit.spot
    if s then
      Fixture.Move(unit, s.x + rand(-0.5, 0.5), nil, s.z + rand(-0.5, 0.5))
    else
      local x, _, z = readPosition(unit.transform)
      Fixture.Move(unit, x + rand(-step, step), nil, z + rand(-step, step))
    end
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
  local made = 0
  local function make()
    made = made + 1
    local far = rand(0, 1) < 0.1 and 500 or 0
    local unit = Fixture.StandIn("u" .. made, rand(-35, 35) + far, rand(0, 3), rand(-25, 25) - far, rand(0, 100),
      { air = rand(0, 1) < 0.3, hp = math.floor(rand(1, 40)) })
    if rand(0, 1) < 0.5 then
      unit.spot = spots[made % 2 + 1]
      place(unit)
    end
  end
  local function kill(share)
    for unit in pairs(Units.alive) do
      if rand(0, 1) < share then Units.Remove(unit) end
    end
  end
  local function splashes(what)
    for s = 1, 12 do
      local point = V3(rand(-36, 36), rand(0, 3), rand(-26, 26))
      checkSplash(point, rand(0.5, 6), rand(0, 1) < 0.5, what .. " splash " .. s)
    end
  end
  for frame = 1, 120 do
    -- Some units die, some are made (under the ids of the dead), the rest walk on, some across cell
    -- borders and some far outside the field, some in small steps that keep a tower's target in range
    -- and some in leaps that take it out; health and hiding change.
    kill(0.03)
    for unit in pairs(Units.alive) do
      place(unit, rand(0, 1) < 0.7 and 0.25 or 3)
      unit.move.remainDistance = unit.move.remainDistance - rand(0, 1)
      if rand(0, 1) < 0.2 then Units.SetHealth(unit, unit.hp - 1) end
      Units.SetHidden(unit, rand(0, 1) < 0.05)
    end
    for _ = 1, 12 do make() end
    coroutine.yield() -- the next frame: the index reads where the units now stand
    checkGate("frame " .. frame)
    updateTowers(towers, rand, "in frame " .. frame)
    splashes("frame " .. frame)
    -- Hits kill during the host's step, after the towers' update: later searches must not find the dead.
    kill(0.03)
    splashes("frame " .. frame .. " after kills")
    checkGate("frame " .. frame .. " after kills")
    updateTowers(towers, rand, "after kills in frame " .. frame)
  end
end

-- Real units, made by game.units and walked by the host while the frames run: a unit that spawns
-- after the towers chose is seen by the next splash, one killed by damage by no later one.
function T.test_splashes_see_units_that_spawn_after_the_towers_chose_and_not_those_killed()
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
    towers[i] = tower(Config.towerOrder[i % #Config.towerOrder + 1], math.floor(s.x) + rand(-4, 4), math.floor(s.z) + rand(-4, 4))
    towers[i].mode = i % #Config.targeting + 1
  end
  Towers.list = towers
  local names = { "walker", "runner", "flyer" }
  local at = V3(0, 0, 0)
  for frame = 1, 60 do
    Units.Spawn(names[frame % 3 + 1], 1)
    updateTowers(towers, rand, "in frame " .. frame)
    checkGate("frame " .. frame)
    -- Units that come after the towers' update, before the splashes of this frame's hits.
    local late = Units.Spawn(names[(frame + 1) % 3 + 1], 1)
    at.x, at.y, at.z = Units.Where(late)
    checkSplash(at, 1, false, "frame " .. frame .. " at a unit just made")
    checkSplash(at, 3, true, "frame " .. frame .. " near a unit just made, ground only")
    for unit in pairs(Units.alive) do
      if rand(0, 1) < 0.15 then Units.Damage(unit, 1e9) end
    end
    checkSplash(at, 6, false, "frame " .. frame .. " after kills")
    checkGate("frame " .. frame .. " after kills")
    coroutine.yield()
  end
end

-- Bad arguments from a script are script errors that name the member; the index goes on answering.
function T.test_bad_arguments_to_the_index_are_script_errors()
  Fixture.Battle(0)
  local u = Fixture.StandIn("u", 0, 0, 0, 3)
  local index, found = Units.index, {}
  local cases = {
    { "Add", function() index:Add(0, u.move, false, 1) end },
    { "Add", function() index:Add(u.id, u.move, false, 1) end },
    { "Add", function() index:Add(u.id + 1, nil, false, 1) end },
    { "Best", function() index:Best(0, 0, 5, 9, true, true) end },
    { "Best", function() index:Best(0 / 0, 0, 5, 1, true, true) end },
    { "Near", function() UnitIndex.Near(index, 0, 0, 0, -1, false, found) end },
    { "Near", function() UnitIndex.Near(index, 0, 0, 0, 1, false, "found") end },
    { "SetHidden", function() index:SetHidden(u.id + 1, true) end },
  }
  for i, c in ipairs(cases) do
    local ok, err = pcall(c[2])
    assert(not ok, "case " .. i .. " (" .. c[1] .. ") did not fail")
    assert(tostring(err):find(c[1], 1, true) or tostring(err):find("bad argument", 1, true), "case " .. i .. ": " .. tostring(err))
  end
  coroutine.yield()
  Equal(u, Units.byId[index:Best(0, 0, 5, 1, true, true)], "still answers")
  Equal(1, UnitIndex.Near(index, 0, 0, 0, 1, false, found), "a splash")
  Equal(u.id, found[1], "fills the caller's table with ids")
end

return T
