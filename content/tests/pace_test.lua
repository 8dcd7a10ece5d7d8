-- The pace of a battle: the first wave waits for the player (or its countdown), "Next wave" calls
-- the next one early at any time with gold for the time saved, and a pause stops time but not building.
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine

local T = {}

local realSpawn, spawned
function T.setup()
  realSpawn, spawned = Units.Spawn, {}
  Units.Spawn = function(kind, wave) spawned[#spawned + 1] = { kind = kind, wave = wave } end
end
function T.teardown()
  Units.Spawn = realSpawn
  E.Audio.AudioListener.pause = false
  Fixture.Clean()
end

local function run(battle, seconds)
  for _ = 1, math.floor(seconds * 10 + 0.5) do battle:RunWaves(0.1) end
end

local function count(wave)
  local n = 0
  for _, s in ipairs(spawned) do if s.wave == wave then n = n + 1 end end
  return n
end

function T.test_the_first_wave_waits_for_its_countdown_or_comes_at_once_with_a_bonus_when_called()
  local battle = Fixture.Battle(0)
  battle.countdown = Config.firstWaveDelay
  assert(Config.firstWaveDelay >= 15, "a countdown long enough to plan")
  run(battle, Config.firstWaveDelay - 0.5)
  Equal(0, battle.wave, "no wave before the countdown ends")
  run(battle, 1)
  Equal(1, battle.wave, "the countdown ran out")
  Equal(0, battle.gold, "no bonus for waiting")

  battle = Fixture.Battle(0)
  battle.countdown = Config.firstWaveDelay
  run(battle, 5)
  local bonus = battle:CallNextWave()
  Equal(math.floor((Config.firstWaveDelay - 5) * Config.earlyGoldPerSecond + 0.5), bonus, "bonus for the seconds saved")
  Equal(bonus, battle.gold, "the bonus is paid")
  Equal(1, battle.wave, "called at once")
  Equal(nil, battle.countdown, "no countdown while the wave runs")
end

function T.test_next_wave_during_a_wave_starts_the_next_with_the_bonus_and_both_run_to_their_end()
  local battle = Fixture.Battle(0)
  battle:StartWave()
  run(battle, 2)
  Equal(2, count(1), "wave 1's walkers so far (1.1 s apart)")
  -- Wave 1's last walker is due at 9.9 s: 7.9 s away, then the 3 s break.
  local waited = 9.9 - battle.waveTime + Config.waveBreak
  local bonus = battle:CallNextWave()
  Equal(math.floor(waited * Config.earlyGoldPerSecond + 0.5), bonus, "bonus")
  assert(bonus > 0, "calling early pays")
  Equal(bonus, battle.gold, "gold")
  Equal(2, battle.wave, "wave 2 runs")
  Equal(true, battle.inWave, "wave 1 still runs")
  run(battle, 1)
  assert(count(2) > 0, "wave 2's units come at once")
  Units.count = 1
  run(battle, 15)
  Equal(#battle:WaveSpawns(1), count(1), "all of wave 1 came")
  Equal(#battle:WaveSpawns(2), count(2), "all of wave 2 came")
  Equal(true, battle.inWave, "a unit still walks")
  Units.count = 0
  run(battle, 0.1)
  Equal(false, battle.inWave, "both cleared")
  Equal(bonus + 2 * Config.waveBonus, battle.gold, "each wave pays its bonus")
end

function T.test_there_is_no_next_wave_to_call_after_the_last()
  local battle = Fixture.Battle(0)
  battle.wave = #battle.waves - 1
  Equal(true, battle:HasNextWave(), "the last wave is still to come")
  battle:StartWave()
  Equal(false, battle:HasNextWave(), "the last wave runs")
  Equal(nil, battle:CallNextWave(), "nothing to call")
  Equal(#battle.waves, battle.wave, "the wave stays")
  Equal(0, battle.gold, "no bonus")
end

function T.test_a_pause_stops_time_but_the_player_builds_upgrades_and_sells()
  local battle = Fixture.Battle(1000)
  battle:SetSpeed(2)
  battle.countdown = 10
  battle:TogglePause()
  Equal(0, E.Time.scale, "time while paused")
  Equal(true, E.Audio.AudioListener.pause, "sound while paused")
  local slot = Fixture.FreeSlot()
  battle.selected = "mortar"
  battle:ClickSlot(slot)
  Equal("mortar", slot.tower and slot.tower.name, "built while paused")
  battle:ClickSlot(slot)
  Equal(slot.tower, Towers.selected, "selected while paused")
  battle:UpgradeSelected()
  Equal(2, slot.tower.level, "upgraded while paused")
  battle:SellSelected()
  Equal(nil, slot.tower, "sold while paused")
  Equal(0, #Towers.list, "no tower stands")
  battle:TogglePause()
  Equal(2, E.Time.scale, "Space again: the speed before")
  Equal(false, E.Audio.AudioListener.pause, "sound again")
end

return T
