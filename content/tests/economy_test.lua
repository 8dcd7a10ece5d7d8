-- The battle's economy: what towers cost, when building is refused, kill rewards and wave bonuses.
local Config = require("game.config")
local Towers = require("game.towers")
local Fixture = require("fixture")
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

function T.test_building_pays_the_tower_cost_and_refuses_what_it_cannot_build()
  local battle = Fixture.Battle(130)
  local slot = Fixture.FreeSlot()
  Equal(nil, Towers.Build(slot, "gun"), "first build")
  Equal(130 - Config.towers.gun.cost, battle.gold, "gold after a gun")
  Equal("why.taken", Towers.Build(slot, "gun"), "second build on the same slot")

  local gold = battle.gold
  local why, n = Towers.Build(Fixture.FreeSlot(), "beam")
  Equal("why.gold", why, "beam without the gold")
  Equal(Config.towers.beam.cost, n, "the gold it needs")
  Equal(gold, battle.gold, "a refused build costs nothing")

  battle.gold = 1000
  for index, wave in pairs(Fixture.level.lockedSlots) do
    local lockedWhy, opensAfter = Towers.Build(Towers.slots[index], "gun")
    Equal("why.locked", lockedWhy, "locked slot " .. index)
    Equal(wave, opensAfter, "the wave that opens slot " .. index)
  end
  Equal(1000, battle.gold, "locked slots cost nothing")
  Equal(1, #Towers.list, "towers standing")
end

function T.test_a_level_starts_with_its_towers_and_gold_and_the_first_starts_with_none()
  local battle = Fixture.Battle(0)
  battle:Reset()
  Equal(Fixture.level.gold, battle.gold, "the first level's gold")
  Equal(Fixture.level.lives, battle.lives, "lives")
  Equal(0, #Towers.list, "the first level starts with no tower")
  battle.level = { gold = 40, lives = 9, startingTowers = { { "gun", 2 }, { "beam", 5 } } }
  battle:Reset()
  Equal(40, battle.gold, "gold after a level's starting towers")
  Equal(2, #Towers.list, "a level's starting towers")
  Equal("beam", Towers.slots[5].tower and Towers.slots[5].tower.name, "on their pads")
end

function T.test_kills_pay_the_unit_reward_and_a_cleared_wave_pays_the_bonus_and_opens_slots()
  local battle = Fixture.Battle(0)
  for _, name in ipairs({ "walker", "runner", "flyer" }) do
    local before = battle.gold
    battle:OnUnitKilled({ kind = Config.units[name], x = 0, y = 0, z = 0 })
    Equal(before + Config.units[name].reward, battle.gold, name .. " reward")
  end
  Equal(3, battle.kills, "kills")

  battle.wave, battle.inWave, battle.uncleared = 2, true, 1
  local before = battle.gold
  battle:WaveCleared()
  Equal(before + Config.waveBonus, battle.gold, "wave bonus")
  Equal(Config.waveBreak, battle.countdown, "break before the next wave")
  for index, wave in pairs(Fixture.level.lockedSlots) do
    Equal(wave > 2, Towers.slots[index].locked, "slot " .. index .. " locked after wave 2")
  end
end

function T.test_a_unit_that_gets_through_costs_a_life_and_the_last_one_ends_the_battle()
  local battle = Fixture.Battle(0)
  local ended
  battle.Finish = function(self, won) ended = won end
  battle.lives = 2
  battle:OnUnitReachedEnd({ name = "walker", kind = Config.units.walker })
  Equal(1, battle.lives, "lives after one")
  Equal(nil, ended, "still playing")
  battle:OnUnitReachedEnd({ name = "walker", kind = Config.units.walker })
  Equal(0, battle.lives, "lives after two")
  Equal(false, ended, "lost")
end

return T
