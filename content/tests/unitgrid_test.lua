-- The grid of units that towers search: whatever units come, go, move and are made anew between
-- frames, every tower chooses exactly the target a scan of every living unit would choose, by each
-- of the target rules.
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.CleanStandIns

-- How much each rule likes a unit at squared flat distance d2 (higher is better).
local likes = {
  first = function(u) return -u.remain end, last = function(u) return u.remain end,
  strongest = function(u) return u.hp end, nearest = function(_, d2) return -d2 end,
}

-- The target by the tower's rule, over every living unit within flat range: the best, the first
-- found on a tie.
local function scan(tower)
  local like = likes[Config.targeting[tower.mode]]
  local best, bestScore = nil, -math.huge
  local p, kind, r = tower.position, tower.kind, tower.stats.range
  for unit in pairs(Units.alive) do
    local u = unit.position
    local dx, dz = u.x - p.x, u.z - p.z
    local d2 = dx * dx + dz * dz
    if unit.alive and not unit.hidden and ((unit.air and kind.hitsAir) or (not unit.air and kind.hitsGround)) and d2 <= r * r then
      local score = like(unit, d2)
      if score > bestScore then best, bestScore = unit, score end
    end
  end
  return best
end

local function tower(kind, x, z)
  local k = Config.towers[kind]
  local t = { kind = k, name = kind, position = V3(x, 0, z), cooldown = 1e9, retarget = 0, mode = 1,
    stats = { damage = k.damage, range = k.range, interval = k.interval } }
  t.sight = { Aim = function() end }
  return t
end

function T.test_towers_choose_what_a_full_scan_chooses_while_units_churn()
  Fixture.Battle(0)
  local seed = 12345
  local function rand(a, b) seed = (seed * 1103515245 + 12345) % 2147483648 return a + (b - a) * seed / 2147483648 end
  local towers = {}
  for i = 1, 24 do
    towers[i] = tower(Config.towerOrder[i % #Config.towerOrder + 1], rand(-30, 30), rand(-20, 20))
    towers[i].mode = (i // #Config.towerOrder) % #Config.targeting + 1 -- every rule with every kind
  end
  Towers.list = towers
  Units.alive = {}
  local made = 0
  for frame = 1, 120 do
    -- Some units die, some are made (new tables, so no identity survives), the rest walk on,
    -- some across cell borders and some far outside the field.
    for unit in pairs(Units.alive) do
      if rand(0, 1) < 0.1 then unit.alive = false Units.alive[unit] = nil
      else
        local p = unit.position
        p.x, p.z = p.x + rand(-3, 3), p.z + rand(-3, 3)
        unit.remain = unit.remain - rand(0, 1)
        unit.hidden = rand(0, 1) < 0.05
      end
    end
    for _ = 1, 12 do
      made = made + 1
      local far = rand(0, 1) < 0.1 and 500 or 0
      Units.alive[{ name = "u" .. made, alive = true, air = rand(0, 1) < 0.3, remain = rand(0, 100), hp = rand(1, 500),
        position = V3(rand(-35, 35) + far, rand(0, 3), rand(-25, 25) - far) }] = true
    end
    for _, t in ipairs(towers) do t.retarget = 0 end
    Towers.Update(1 / 60)
    for i, t in ipairs(towers) do Equal(scan(t), t.target, "tower " .. i .. " in frame " .. frame) end
  end
end

return T
