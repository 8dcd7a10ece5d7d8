-- Shots and their hits: every shot a tower fires lands on the unit it was fired at, the first shots
-- of a projectile path whose configuration is still loading included.
local Units = require("game.units")
local Towers = require("game.towers")
local Fixture = require("fixture")
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

function T.test_every_shot_lands_the_first_ones_of_a_loading_path_included()
  local battle = Fixture.Battle(1000)
  -- The pool forgets its projectile paths, so the gun's first shot waits for its configuration.
  EffectManager.Instance:ClearCache()
  local best = Fixture.SlotNearestStart(battle)
  Equal(nil, Towers.Build(best, "gun"), "build")
  local tower = best.tower
  local walker = Units.Spawn("walker", 1)
  walker.maxHp, walker.hp = 1e9, 1e9 -- never dies, so every shot has its unit to land on
  local hitsBefore = Towers.hits.gun or 0
  local fired, frames, last = 0, 0, tower.cooldown
  while fired < 6 and frames < 1800 do
    Towers.Update(1 / 60)
    if tower.cooldown > last then fired = fired + 1 end
    last = tower.cooldown
    coroutine.yield()
    frames = frames + 1
  end
  assert(fired == 6, "the gun fired " .. fired .. " shots in " .. frames .. " frames")
  tower.cooldown = 1e9 -- no more shots; let those in flight land
  for _ = 1, 120 do
    Towers.Update(1 / 60)
    coroutine.yield()
  end
  Equal(fired, (Towers.hits.gun or 0) - hitsBefore, "hits")
  Equal(1e9 - fired * tower.stats.damage, walker.hp, "the walker took every hit")
end

function T.test_a_new_battle_renews_the_shot_records_instead_of_making_globals()
  Fixture.Battle(0)
  for _, name in ipairs({ "shots", "spareShots", "waiting", "held" }) do
    Equal(nil, rawget(_G, name), "global " .. name)
  end
end

return T
