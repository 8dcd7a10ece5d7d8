-- Target choice: which unit a tower aims at, and a real tower shooting a real unit.
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

-- A tower that never fires (a long cooldown) and remembers what it was told to aim at.
local function watcher(kind)
  local k = Config.towers[kind]
  local tower = { kind = k, position = V3(0, 0, 0), cooldown = 100, retarget = 0,
    stats = { damage = k.damage, range = k.range, interval = k.interval } }
  tower.sight = { Aim = function(_, target) tower.aimed = target and target.sceneObject.name end }
  return tower
end

-- A stand-in unit made when a case runs (y in extra, else on the ground).
local function unit(name, x, z, remain, extra)
  return function() return Fixture.StandIn(name, x, extra and extra.y or 0, z, remain, extra) end
end

-- Puts the units of a case in play, alone.
local function enter(units)
  Units.Clear()
  coroutine.yield() -- the removed objects go
  local made = {}
  for i, make in ipairs(units) do made[i] = make() end
  return made
end

local function choose(kind, units)
  enter(units)
  local tower = watcher(kind)
  Towers.list = { tower }
  Towers.Update(0.1)
  return tower.target and tower.target.name, tower.aimed
end

function T.test_a_tower_aims_at_the_unit_nearest_its_lane_end_that_it_can_hit()
  Fixture.Battle(0)
  local cases = {
    { "the nearest to the end", "gun", { unit("far", 1, 0, 30), unit("near", 2, 0, 5) }, "near" },
    { "out of range", "gun", { unit("out", 20, 0, 1), unit("in", 3, 0, 40) }, "in" },
    { "range is flat distance", "gun", { unit("high", 0, 7, 1, { y = 50 }) }, "high" },
    { "a hidden unit", "gun", { unit("hidden", 1, 0, 1, { hidden = true }), unit("shown", 1, 1, 9) }, "shown" },
    { "the mortar can't hit air", "mortar", { unit("flyer", 1, 0, 1, { air = true }), unit("walker", 1, 0, 9) }, "walker" },
    { "the gun hits air", "gun", { unit("flyer", 1, 0, 1, { air = true }), unit("walker", 1, 0, 9) }, "flyer" },
    { "nothing in range", "beam", { unit("out", 7, 0, 1) }, nil },
  }
  for _, c in ipairs(cases) do
    local chosen, aimed = choose(c[2], c[3])
    Equal(c[4], chosen, c[1])
    Equal(c[4], aimed, c[1] .. " (aimed)")
  end
end

function T.test_each_target_rule_picks_its_unit_in_a_fixed_scene()
  Fixture.Battle(0)
  -- Four walkers in the gun's range: each one is the best by exactly one rule.
  local scene = {
    unit("lead", 6, 0, 2, { hp = 30 }),      -- nearest its lane's end
    unit("tail", 0, 7, 60, { hp = 40 }),     -- furthest from it
    unit("tank", -5, 2, 30, { hp = 400 }),   -- most health
    unit("close", 1, 1, 20, { hp = 50 }),    -- nearest the tower
  }
  local want = { first = "lead", last = "tail", strongest = "tank", nearest = "close" }
  for mode, rule in ipairs(Config.targeting) do
    enter(scene)
    local tower = watcher("gun")
    tower.mode = mode
    Towers.list = { tower }
    Towers.Update(0.1)
    Equal(want[rule], tower.target and tower.target.name, rule)
  end
  -- The panel's button steps through the rules, and the tower chooses again by the new rule at once.
  enter(scene)
  local tower = watcher("gun")
  Towers.list = { tower }
  Towers.Update(0.1)
  Equal("lead", tower.target.name, "first")
  Equal("last", Towers.NextTargeting(tower), "after first")
  Towers.Update(0.1)
  Equal("tail", tower.target.name, "chosen again by the new rule")
  Towers.NextTargeting(tower)
  Towers.NextTargeting(tower)
  Equal("first", Towers.NextTargeting(tower), "round again")
  Towers.Update(0.1)
  Equal("lead", tower.target.name, "back to the first rule")
end

function T.test_a_tower_keeps_its_target_until_it_dies_hides_or_leaves_range()
  Fixture.Battle(0)
  local range = Config.towers.gun.range
  local far = enter({ unit("far", 1, 0, 30) })[1]
  local tower = watcher("gun")
  Towers.list = { tower }
  Towers.Update(0.1)
  Equal(far, tower.target, "the only unit")
  local near = unit("near", 2, 0, 5)()
  for _ = 1, 20 do Towers.Update(0.1) end
  Equal(far, tower.target, "kept while a better one by the rule is in range")
  -- Walked out of range, it is dropped in the first update that sees it there, and what is in range is chosen.
  Fixture.Move(far, range + 0.01)
  coroutine.yield()
  Towers.Update(0.01)
  Equal(near, tower.target, "out of range: the one in range")
  Equal("near", tower.aimed, "aimed at the one in range")
  Units.SetHidden(near, true)
  Towers.Update(0.01)
  Equal(nil, tower.target, "hidden, and the other out of range: none")
  Equal(nil, tower.aimed, "aims at nothing")
  Units.SetHidden(near, false)
  Fixture.Move(far, range - 0.01)
  coroutine.yield()
  Towers.Update(0.01)
  Equal(near, tower.target, "both in range again: the first by the rule")
  Units.Remove(near)
  Towers.Update(0.01)
  Equal(far, tower.target, "a dead target is dropped at once")
end

-- A tower that has a target fires only while the target is in range: one whose kept target walked
-- out of range between two shots holds its fire.
function T.test_a_tower_does_not_fire_at_a_unit_that_left_its_range()
  Fixture.Battle(0)
  local range = Config.towers.gun.range
  local walker = enter({ unit("walker", 1, 0, 10) })[1]
  local tower = watcher("gun")
  tower.cooldown = 0.15
  Towers.list = { tower }
  Towers.Update(0.1)
  Equal(walker, tower.target, "in range")
  -- The cooldown runs out in the update that finds the unit out of range: no shot. (A shot needs a
  -- muzzle, which this stand-in lacks, so one would fail the case.)
  Fixture.Move(walker, range * 2)
  coroutine.yield()
  Towers.Update(0.1)
  assert(tower.cooldown <= 0, "a shot was due")
  Equal(nil, tower.target, "dropped")
end

function T.test_a_built_gun_shoots_a_walker_that_comes_in_range()
  local battle = Fixture.Battle(1000)
  local best = Fixture.SlotNearestStart(battle)
  Equal(nil, Towers.Build(best, "gun"), "build")
  local walker = Units.Spawn("walker", 1)
  local frames = 0
  while walker.alive and walker.hp == walker.maxHp and frames < 900 do
    Towers.Update(1 / 60)
    coroutine.yield()
    frames = frames + 1
  end
  assert(walker.hp < walker.maxHp or not walker.alive, "the walker was not hit in " .. frames .. " frames")
end

return T
