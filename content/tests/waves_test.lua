-- Wave making: the spawn schedule of a wave, spawning on that schedule, and the end of a wave.
local Config = require("game.config")
local Units = require("game.units")
local Fixture = require("fixture")
local Equal = Fixture.Equal

local T = {}

local realSpawn
function T.setup() realSpawn = Units.Spawn end
function T.teardown()
  Units.Spawn = realSpawn
  Fixture.Clean()
end

function T.test_a_wave_lists_every_unit_of_its_groups_in_time_order()
  local battle = Fixture.Battle(0)
  for wave, groups in ipairs(battle.waves) do
    local spawns = battle:WaveSpawns(wave)
    local expected, count = {}, 0
    for _, g in ipairs(groups) do
      expected[g[1]] = (expected[g[1]] or 0) + g[2]
      count = count + g[2]
    end
    Equal(count, #spawns, "units in wave " .. wave)
    local seen = {}
    for i, s in ipairs(spawns) do
      if i > 1 then assert(spawns[i - 1].at <= s.at, "wave " .. wave .. " is out of time order at " .. i) end
      Equal(wave, s.wave, "the wave of unit " .. i)
      seen[s.kind] = (seen[s.kind] or 0) + 1
    end
    for kind, n in pairs(expected) do Equal(n, seen[kind], kind .. "s in wave " .. wave) end
  end
  -- Wave 2's runners come 3 s in, 0.8 s apart.
  local runners = {}
  for _, s in ipairs(battle:WaveSpawns(2)) do if s.kind == "runner" then runners[#runners + 1] = s.at end end
  Equal(3, runners[1], "first runner")
  assert(math.abs(runners[2] - 3.8) < 1e-9, "second runner at " .. runners[2])
  -- Started, a wave's list is what is still to come.
  battle:StartWave()
  Equal(#battle:WaveSpawns(1), #battle.spawns, "wave 1 started")
end

function T.test_units_spawn_when_their_time_comes_and_the_wave_clears_when_all_are_gone()
  local battle = Fixture.Battle(0)
  local spawned = {}
  Units.Spawn = function(kind, wave) spawned[#spawned + 1] = { kind, wave, battle.waveTime } end
  battle.countdown = 0.5
  battle:RunWaves(0.3)
  Equal(false, battle.inWave, "still counting down")
  battle:RunWaves(0.3)
  Equal(true, battle.inWave, "wave 1 started")
  Equal(0, #spawned, "units come from the next frame on")

  -- Wave 1: ten walkers 1.1 s apart; one of them stays alive.
  Units.count = 1
  for _ = 1, 100 do battle:RunWaves(0.1) end
  Equal(10, #spawned, "walkers after 10 s")
  for i, s in ipairs(spawned) do
    Equal("walker", s[1], "kind of unit " .. i)
    Equal(1, s[2], "wave of unit " .. i)
    assert(s[3] >= (i - 1) * 1.1 - 1e-9 and s[3] < (i - 1) * 1.1 + 0.1 + 1e-9, "unit " .. i .. " came at " .. s[3])
  end
  Equal(true, battle.inWave, "a unit is still alive")
  Units.count = 0
  battle:RunWaves(0.1)
  Equal(false, battle.inWave, "cleared")
  Equal(Config.waveBonus, battle.gold, "bonus")
end

function T.test_a_spawned_unit_is_tougher_in_later_waves_and_walks_its_lane()
  Fixture.Battle(0)
  local first = Units.Spawn("walker", 1)
  local third = Units.Spawn("walker", 3)
  Equal(Config.units.walker.hp, first.maxHp, "wave 1 health")
  assert(math.abs(third.maxHp - Config.units.walker.hp * Config.HealthScale(3, Fixture.level.toughening)) < 1e-9, "wave 3 health " .. third.maxHp)
  assert(third.maxHp > first.maxHp, "later waves are tougher")
  local start = first.transform.position
  for _ = 1, 30 do coroutine.yield() end
  local moved = Tollmire.Engine.Vector3.Distance(start, first.transform.position)
  assert(moved > 0.5, "the walker moved only " .. moved .. " in half a second")
  Equal(2, Units.count, "living units")
end

return T
