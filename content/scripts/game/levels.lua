-- The levels in order: each names its map (a MapData asset of the "battle" bundle, which names its
-- scene), its economy and its waves. Later levels give less gold per enemy hit point, toughen units
-- faster and bring more, mixed waves and bosses. Each is played at the difficulty chosen in the level
-- select (normal or hard: tougher units). Progress (best score, stars) lives in the preferences, for
-- each difficulty apart; the chosen difficulty is kept there too.
local Config = require("game.config")

local Levels = {}

-- A wave is a list of groups: { kind, count, interval between units, delay before the group }.
Levels.list = {
  {
    key = "arena", map = "maps/arena", gold = 300, lives = 20, toughening = 0.28, help = true,
    lockedSlots = { [11] = 2, [12] = 3 },
    startingTowers = {},
    waves = {
      { { "walker", 10, 1.1, 0 } },
      { { "walker", 8, 1.0, 0 }, { "runner", 6, 0.8, 3 } },
      { { "flyer", 6, 1.4, 0 }, { "walker", 10, 0.9, 2 } },
      { { "runner", 10, 0.6, 0 }, { "walker", 10, 0.8, 1 }, { "flyer", 5, 1.2, 4 } },
      { { "walker", 14, 0.7, 0 }, { "runner", 12, 0.5, 2 }, { "flyer", 9, 0.9, 3 } },
    },
  },
  {
    key = "canyon", map = "maps/canyon", gold = 220, lives = 15, toughening = 0.33,
    lockedSlots = { [12] = 2, [13] = 4 },
    startingTowers = { { "gun", 4 } },
    waves = {
      { { "walker", 12, 0.9, 0 }, { "runner", 4, 0.8, 6 } },
      { { "runner", 12, 0.6, 0 }, { "flyer", 4, 1.2, 3 } },
      { { "walker", 14, 0.7, 0 }, { "flyer", 8, 1.0, 2 } },
      { { "runner", 14, 0.5, 0 }, { "walker", 12, 0.7, 1 }, { "flyer", 6, 1.0, 4 } },
      { { "flyer", 12, 0.7, 0 }, { "runner", 12, 0.5, 2 } },
      { { "walker", 18, 0.55, 0 }, { "runner", 14, 0.45, 2 }, { "flyer", 10, 0.8, 3 } },
      { { "walker", 12, 0.7, 0 }, { "boss", 1, 1, 5 }, { "runner", 10, 0.5, 8 } },
    },
  },
  {
    key = "citadel", map = "maps/citadel", gold = 300, lives = 12, toughening = 0.34,
    lockedSlots = { [13] = 3, [14] = 5 },
    startingTowers = {},
    waves = {
      { { "walker", 14, 0.8, 0 }, { "runner", 6, 0.7, 4 } },
      { { "runner", 16, 0.5, 0 }, { "flyer", 6, 1.0, 3 } },
      { { "walker", 16, 0.6, 0 }, { "flyer", 10, 0.8, 2 } },
      { { "boss", 1, 1, 0 }, { "walker", 12, 0.7, 3 } },
      { { "runner", 18, 0.45, 0 }, { "walker", 14, 0.6, 1 }, { "flyer", 8, 0.9, 4 } },
      { { "flyer", 16, 0.6, 0 }, { "runner", 14, 0.45, 2 } },
      { { "walker", 20, 0.5, 0 }, { "runner", 16, 0.4, 2 }, { "flyer", 12, 0.7, 3 } },
      { { "boss", 2, 6, 0 }, { "runner", 14, 0.45, 3 }, { "flyer", 10, 0.7, 6 } },
      { { "walker", 20, 0.45, 0 }, { "flyer", 14, 0.6, 2 }, { "boss", 3, 4, 6 }, { "runner", 16, 0.4, 8 } },
    },
  },
}

function Levels.Get(index) return Levels.list[index] end

function Levels.Count() return #Levels.list end

Levels.difficulties = { "normal", "hard" }

-- The difficulty chosen in the level select, kept in the preferences.
function Levels.Difficulty()
  local d = GamePrefs.GetString("settings.difficulty", "normal")
  return Config.difficulty[d] and d or "normal"
end

function Levels.SetDifficulty(d)
  if not Config.difficulty[d] then return false end
  GamePrefs.SetString("settings.difficulty", d)
  GamePrefs.Save()
  return true
end

-- Normal keeps the keys of the first versions ("level.1.score"); hard has its own ("level.1.hard.score").
local function key(index, what, difficulty)
  local d = difficulty or Levels.Difficulty()
  return "level." .. index .. (d == "normal" and "" or "." .. d) .. "." .. what
end

function Levels.BestScore(index, difficulty) return GamePrefs.GetInt(key(index, "score", difficulty), 0) end

function Levels.Stars(index, difficulty) return GamePrefs.GetInt(key(index, "stars", difficulty), 0) end

-- The most stars won on a level at any difficulty.
function Levels.BestStars(index)
  local n = 0
  for _, d in ipairs(Levels.difficulties) do n = math.max(n, Levels.Stars(index, d)) end
  return n
end

-- The first level is always open; each later one once the one before has been won.
function Levels.IsUnlocked(index) return index == 1 or Levels.BestStars(index - 1) > 0 end

-- Stars for a result: none for a defeat, else one, two or three by the share of lives kept.
function Levels.StarsFor(won, lives, startLives)
  if not won then return 0 end
  local kept = lives / startLives
  if kept >= 0.9 then return 3 elseif kept >= 0.5 then return 2 end
  return 1
end

-- Keeps the best score and stars of a level at a difficulty (the chosen one by default); returns the best score.
function Levels.Record(index, score, stars, difficulty)
  local best = math.max(Levels.BestScore(index, difficulty), score)
  GamePrefs.SetInt(key(index, "score", difficulty), best)
  GamePrefs.SetInt(key(index, "stars", difficulty), math.max(Levels.Stars(index, difficulty), stars))
  GamePrefs.SetInt("best.score", math.max(GamePrefs.GetInt("best.score", 0), score))
  GamePrefs.Save()
  return best
end

-- Stars as the shipped font draws them: a filled star for each one won, an outline for each still open.
function Levels.StarText(stars) return string.rep("★", stars, " ") .. (stars > 0 and stars < 3 and " " or "") .. string.rep("☆", 3 - stars, " ") end

function Levels.TotalStars()
  local n = 0
  for i = 1, #Levels.list do n = n + Levels.BestStars(i) end
  return n
end

-- The first level not yet won, for "Play".
function Levels.NextToPlay()
  for i = 1, #Levels.list do
    if Levels.BestStars(i) == 0 then return i end
  end
  return 1
end

return Levels
