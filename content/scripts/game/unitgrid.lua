-- The living units by where they stand: square cells over the ground (x, z), so that a tower or a
-- splash looks only at the cells its circle touches instead of at every unit.
--
-- The grid answers exactly as a scan of Units.alive would at the moment of the question. It is built
-- lazily by the first question after it went stale, from the set and the positions sampled into the
-- unit tables; game.units marks it stale whenever either changes: after the frame's sampling and
-- whenever a unit is sampled alone (a unit that spawns). Hits land during the host's projectile step,
-- after the script's update, and may spawn nothing but may kill: a unit taken out of play keeps its
-- cell until the next rebuild, so every question skips units whose alive flag is down (a unit is in
-- Units.alive exactly while its alive flag is up). A question about another set than the one built
-- from (a new battle) rebuilds too. Cells keep their arrays from frame to frame: once every cell in
-- use has been seen, a rebuild makes no table.
local UnitGrid = {}

local SIZE = 4
local floor = math.floor
-- Per cell key: its units and, beside them, the numbers a search tests first (x, z and remain as
-- sampled), so that a unit that is out of range or worse by the rule costs no lookup in its table.
local cells, xs, zs, remains, counts = {}, {}, {}, {}, {}
local used, usedCount = {}, 0 -- keys filled by this build
local stale, builtFrom = true, nil

-- Distinct for every cell within 32,768 cells (131 km) of the origin; beyond, two cells may share
-- arrays, which only adds units that the distance test then leaves out. (Best works it out inline.)
local function key(cx, cz) return cx * 65536 + cz end

function UnitGrid.MarkStale() stale = true end

local function rebuild(alive)
  for i = 1, usedCount do counts[used[i]] = 0 end
  usedCount = 0
  for unit in pairs(alive) do
    local p = unit.position
    local x, z = p.x, p.z
    local k = key(floor(x / SIZE), floor(z / SIZE))
    local n = counts[k] or 0
    if n == 0 then
      usedCount = usedCount + 1
      used[usedCount] = k
      if not cells[k] then cells[k], xs[k], zs[k], remains[k] = {}, {}, {}, {} end
    end
    n = n + 1
    cells[k][n], xs[k][n], zs[k][n], remains[k][n] = unit, x, z, unit.remain
    counts[k] = n
  end
  stale, builtFrom = false, alive
end

local function refresh(alive)
  if stale or alive ~= builtFrom then rebuild(alive) end
end

-- The target rules, by number: the unit nearest its lane's end (first), furthest from it (last),
-- with the most health (strongest), nearest the point (nearest).
UnitGrid.FIRST, UnitGrid.LAST, UnitGrid.STRONGEST, UnitGrid.NEAREST = 1, 2, 3, 4
local FIRST, LAST, STRONGEST = 1, 2, 3

-- The unit of alive within flat range r of (px, pz), not hidden, of a kind allowed (air units when
-- hitsAir, ground units when hitsGround), that rule likes best; on a tie, the first found. Only the
-- cells the circle touches are looked at, and a unit's own table only when it is in range and better
-- by the rule than the best so far.
function UnitGrid.Best(alive, px, pz, r, rule, hitsAir, hitsGround)
  refresh(alive)
  local best, bestScore = nil, -math.huge
  local r2 = r * r
  local cx0, cx1, cz0, cz1 = floor((px - r) / SIZE), floor((px + r) / SIZE), floor((pz - r) / SIZE), floor((pz + r) / SIZE)
  for cx = cx0, cx1 do
    -- How far the circle's centre lies from this column of cells, along x.
    local x0 = cx * SIZE
    local ex = px < x0 and x0 - px or (px > x0 + SIZE and px - x0 - SIZE or 0)
    for cz = cz0, cz1 do
      local k = cx * 65536 + cz
      local n = counts[k]
      local z0 = cz * SIZE
      local ez = pz < z0 and z0 - pz or (pz > z0 + SIZE and pz - z0 - SIZE or 0)
      if n and n > 0 and ex * ex + ez * ez <= r2 then
        local units, cxs, czs, crs = cells[k], xs[k], zs[k], remains[k]
        for i = 1, n do
          local dx, dz = cxs[i] - px, czs[i] - pz
          local d2 = dx * dx + dz * dz
          if d2 <= r2 then
            local score
            if rule == FIRST then score = -crs[i]
            elseif rule == LAST then score = crs[i]
            elseif rule == STRONGEST then score = units[i].hp
            else score = -d2 end
            if score > bestScore then
              local unit = units[i]
              if unit.alive and not unit.hidden and ((unit.air and hitsAir) or (not unit.air and hitsGround)) then
                best, bestScore = unit, score
              end
            end
          end
        end
      end
    end
  end
  return best
end

-- Fills out with every unit of alive within radius r of point (ground units only when groundOnly),
-- not hidden, in no particular order; returns how many (entries after them are left as they were).
function UnitGrid.Near(alive, point, r, groundOnly, out)
  refresh(alive)
  local n = 0
  local r2 = r * r
  local px, py, pz = point.x, point.y, point.z
  for cx = floor((px - r) / SIZE), floor((px + r) / SIZE) do
    for cz = floor((pz - r) / SIZE), floor((pz + r) / SIZE) do
      local k = key(cx, cz)
      local units = cells[k]
      for i = 1, counts[k] or 0 do
        local unit = units[i]
        if unit.alive and not unit.hidden and not (groundOnly and unit.air) then
          local p = unit.position
          local dx, dy, dz = p.x - px, p.y - py, p.z - pz
          if dx * dx + dy * dy + dz * dz <= r2 then
            n = n + 1
            out[n] = unit
          end
        end
      end
    end
  end
  return n
end

return UnitGrid
