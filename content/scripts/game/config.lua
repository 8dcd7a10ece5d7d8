-- The battle's numbers: economy, unit kinds, tower kinds and the waves.
local Config = {}

Config.firstWaveDelay = 20     -- seconds before the first wave comes unasked: time to plan
Config.waveBreak = 3           -- seconds between waves
Config.earlyGoldPerSecond = 1  -- gold for each second saved by calling the next wave early
Config.autoplayFirstWave = 4   -- seconds after which autoplay calls the first wave
Config.waveBonus = 30          -- gold for clearing a wave
Config.sellRefund = 0.6        -- share of the gold spent on a tower that selling returns

-- MapLineType values (plain integers for scripts)
Config.Land, Config.Air, Config.LandBranch = 0, 1, 2

Config.units = {
  walker = { template = "units/walker", hp = 70, speed = 2.3, reward = 6, lane = "land", air = false },
  runner = { template = "units/runner", hp = 38, speed = 4.2, reward = 5, lane = "branch", air = false },
  flyer  = { template = "units/flyer",  hp = 50, speed = 3.0, reward = 8, lane = "air", air = true },
  boss   = { template = "units/boss",   hp = 1200, speed = 1.3, reward = 120, lane = "land", air = false, boss = true },
}

-- Each tower fires one kind of projectile: straight shells, homing missiles, arcing mortar shells or a beam.
Config.towers = {
  gun     = { label = "Gun",     cost = 50, template = "towers/gun",     bullet = "bullets/gun_shot",
              range = 7.5, interval = 0.45, damage = 13, splash = 0,   hitsAir = true,  hitsGround = true,
              speed = 26, gravity = 0,   hitRange = 0.5, flyTime = 0 },
  missile = { label = "Missile", cost = 85, template = "towers/missile", bullet = "bullets/missile_shot",
              range = 10,  interval = 1.5,  damage = 34, splash = 1.8, hitsAir = true,  hitsGround = true,
              speed = 5,  gravity = -16, hitRange = 0.6, flyTime = 0, homing = true },
  mortar  = { label = "Mortar",  cost = 70, template = "towers/mortar",  bullet = "bullets/mortar_shot",
              range = 11,  interval = 2.1,  damage = 42, splash = 2.6, hitsAir = false, hitsGround = true,
              speed = 0,  gravity = 18,  hitRange = 0.3, flyTime = 1.25, arc = true },
  beam    = { label = "Beam",    cost = 95, template = "towers/beam",    bullet = "bullets/beam_shot",
              range = 6.5, interval = 0.8,  damage = 26, splash = 0,   hitsAir = true,  hitsGround = true,
              speed = 0,  gravity = 0,   hitRange = 0.1, flyTime = 0.3, homing = true },
}
Config.towerOrder = { "gun", "missile", "mortar", "beam" }

-- A tower's levels after the first: what each costs (a share of the tower's price), how much better
-- it shoots, the rank template its model gains and how large the model grows.
Config.upgrades = {
  [2] = { costShare = 0.8, damage = 1.7, range = 1.15, interval = 0.85, model = "towers/rank", scale = 1.12 },
  [3] = { costShare = 1.3, damage = 1.55, range = 1.12, interval = 0.85, model = "towers/rank2", scale = 1.24 },
}
Config.maxLevel = 3

-- The target rules a tower can follow, in the order the tower panel's button steps through them.
Config.targeting = { "first", "last", "strongest", "nearest" }

-- The difficulties: how much more health every unit has.
Config.difficulty = { normal = { health = 1 }, hard = { health = 1.45 } }

-- Units grow tougher with each wave, faster on later levels.
function Config.HealthScale(wave, toughening) return 1 + (toughening or 0.28) * (wave - 1) end

Config.sounds = {
  { 1, "gun", "sounds/gun_cfg" }, { 2, "hit", "sounds/hit_cfg" }, { 3, "missile", "sounds/missile_cfg" },
  { 4, "mortar", "sounds/mortar_cfg" }, { 5, "beam", "sounds/beam_cfg" }, { 6, "explosion", "sounds/explosion_cfg" },
  { 7, "death", "sounds/death_cfg" }, { 8, "coin", "sounds/coin_cfg" }, { 9, "build", "sounds/build_cfg" },
  { 10, "lifelost", "sounds/lifelost_cfg" }, { 11, "wave", "sounds/wave_cfg" }, { 12, "win", "sounds/win_cfg" },
  { 13, "lose", "sounds/lose_cfg" },
  -- Buttons sound while the game and its sounds are paused.
  { 14, "click", "sounds/click_cfg", true },
}

Config.effects = {
  death = "effects/death_fx", coin = "effects/coin_fx", build = "effects/build_fx", explosion = "effects/explosion_fx",
}

return Config
