-- The levels: their map data, difficulty rising from one to the next, stars, progress and autoplay orders.
local Config = require("game.config")
local Levels = require("game.levels")
local Units = require("game.units")
local Fixture = require("fixture")
local Equal = Fixture.Equal

local T = {}

local restorePrefs

-- Progress and autoplay orders are the player's: each case puts back what it changes.
function T.setup()
  local ints = { ["best.score"] = 0 }
  for i = 1, Levels.Count() do ints["level." .. i .. ".score"], ints["level." .. i .. ".stars"] = 0, 0 end
  local texts = { "autoplay.build" }
  for i = 1, Levels.Count() do texts[#texts + 1] = "autoplay.build." .. i end
  restorePrefs = Fixture.KeepPrefs(ints, texts)
end

function T.teardown()
  restorePrefs()
  Fixture.Clean()
end

local function teleports(line)
  local n = 0
  for i = 0, line.Count - 1 do
    if math.abs(line:Get(i).x) > 100 then n = n + 1 end
  end
  return n
end

local function waveHealth(level)
  local total = 0
  for w, wave in ipairs(level.waves) do
    for _, g in ipairs(wave) do total = total + Config.units[g[1]].hp * Config.HealthScale(w, level.toughening) * g[2] end
  end
  return total
end

function T.test_every_level_has_a_map_with_three_lanes_a_teleport_and_valid_slots()
  for index, level in ipairs(Levels.list) do
    local map
    coroutine.yield(XRes.Load(level.map, function(m) map = m end))
    assert(map, level.map .. " did not load")
    local land, branch, air = map:GetLine(Config.Land), map:GetLine(Config.LandBranch), map:GetLine(Config.Air)
    assert(land.Count > 2 and branch.Count > 1 and air.Count > 1, level.key .. ": a lane is missing")
    assert(teleports(land) + teleports(branch) >= 1, level.key .. ": no teleport")
    Equal(map:GetEndPoint(Config.Land), branch:Get(branch.Count - 1), level.key .. ": the branch ends where the land lane ends")
    local slots = map:GetTowerGroup().Length
    for slot in pairs(level.lockedSlots) do assert(slot <= slots, level.key .. ": locked slot " .. slot .. " of " .. slots) end
    for _, t in ipairs(level.startingTowers) do
      assert(Config.towers[t[1]] and t[2] <= slots and not level.lockedSlots[t[2]], level.key .. ": starting tower " .. t[1])
    end
    for w, wave in ipairs(level.waves) do
      for _, g in ipairs(wave) do assert(Config.units[g[1]], level.key .. " wave " .. w .. ": no unit kind " .. g[1]) end
    end
    Equal(level.key, map.sceneName, "level " .. index .. "'s scene")
  end
end

function T.test_each_level_is_harder_than_the_one_before_and_the_later_ones_bring_a_boss()
  for index = 2, Levels.Count() do
    local before, level = Levels.Get(index - 1), Levels.Get(index)
    assert(#level.waves > #before.waves, level.key .. " has no more waves than " .. before.key)
    assert(waveHealth(level) > 1.5 * waveHealth(before), level.key .. "'s units are not much tougher in all")
    assert(level.lives < before.lives, level.key .. " leaves as many lives")
    local boss = false
    for _, wave in ipairs(level.waves) do
      for _, g in ipairs(wave) do boss = boss or Config.units[g[1]].boss == true end
    end
    assert(boss, level.key .. " has no boss")
  end
end

function T.test_stars_follow_the_share_of_lives_kept()
  local cases = { { true, 20, 20, 3 }, { true, 18, 20, 3 }, { true, 17, 20, 2 }, { true, 10, 20, 2 }, { true, 9, 20, 1 },
    { true, 1, 20, 1 }, { false, 20, 20, 0 }, { false, 0, 20, 0 } }
  for _, c in ipairs(cases) do
    Equal(c[4], Levels.StarsFor(c[1], c[2], c[3]), string.format("won %s with %d of %d lives", tostring(c[1]), c[2], c[3]))
  end
end

local function forgetProgress()
  for i = 1, Levels.Count() do
    for _, d in ipairs({ "", ".hard" }) do
      GamePrefs.SetInt("level." .. i .. d .. ".score", 0)
      GamePrefs.SetInt("level." .. i .. d .. ".stars", 0)
    end
  end
  Levels.SetDifficulty("normal")
end

function T.test_progress_keeps_the_best_and_a_win_opens_the_next_level()
  forgetProgress()
  Equal(true, Levels.IsUnlocked(1), "level 1")
  Equal(false, Levels.IsUnlocked(2), "level 2 before a win")
  Equal(300, Levels.Record(1, 300, 0), "a defeat's score counts")
  Equal(false, Levels.IsUnlocked(2), "a defeat opens nothing")
  Equal(900, Levels.Record(1, 900, 2), "a better score")
  Equal(900, Levels.Record(1, 500, 1), "a worse one is not kept")
  Equal(2, Levels.Stars(1), "the most stars are kept")
  Equal(true, Levels.IsUnlocked(2), "level 2 after a win")
  Equal(false, Levels.IsUnlocked(3), "level 3")
  Equal(2, Levels.NextToPlay(), "play goes on with the first level not won")
end

function T.test_autoplay_orders_read_builds_and_upgrades_and_a_level_may_have_its_own()
  local battle = Fixture.Battle(0)
  GamePrefs.SetString("autoplay.build", "gun@2,missile@3+,nothing@4,beam@x,mortar@5++")
  GamePrefs.SetString("autoplay.build.1", "")
  local order = battle:ReadAutoBuild()
  local text = {}
  for i, step in ipairs(order) do text[i] = step[1] .. "@" .. step[2] end
  Equal("gun@2 missile@3 upgrade@3 mortar@5 upgrade@5 upgrade@5", table.concat(text, " "), "the order")
  GamePrefs.SetString("autoplay.build.1", "beam@7")
  order = battle:ReadAutoBuild()
  Equal(1, #order, "level 1's own order")
  Equal("beam", order[1][1], "level 1's tower")
end

function T.test_the_difficulty_toughens_the_waves_and_is_kept_with_its_own_scores()
  forgetProgress()
  local battle = Fixture.Battle(0)
  battle:Reset()
  local normal = Units.Spawn("walker", 3).maxHp
  Units.Clear()
  Equal(Config.units.walker.hp * Config.HealthScale(3, Fixture.level.toughening), normal, "normal")
  Equal(true, Levels.SetDifficulty("hard"), "choose hard")
  Equal(false, Levels.SetDifficulty("nightmare"), "an unknown difficulty")
  Equal("hard", Levels.Difficulty(), "kept")
  Equal("hard", GamePrefs.GetString("settings.difficulty", ""), "in the preferences")
  battle:Reset()
  Equal("hard", battle.difficulty, "the battle plays hard")
  local hard = Units.Spawn("walker", 3).maxHp
  Units.Clear()
  assert(math.abs(hard - normal * Config.difficulty.hard.health) < 1e-6, "hard health " .. hard .. ", normal " .. normal)
  assert(hard > normal, "hard units are tougher")

  -- Scores and stars are kept for each difficulty apart; a win at either opens the next level.
  Levels.Record(1, 700, 1)
  Equal(700, Levels.BestScore(1), "hard best")
  Equal(0, Levels.BestScore(1, "normal"), "normal untouched")
  Equal(true, Levels.IsUnlocked(2), "a hard win opens level 2")
  Levels.SetDifficulty("normal")
  Equal(0, Levels.BestScore(1), "normal shows its own")
  Levels.Record(1, 500, 3)
  Equal(3, Levels.BestStars(1), "the most stars at any difficulty")
  Equal(700, Levels.BestScore(1, "hard"), "hard kept")
  forgetProgress()
end

return T
