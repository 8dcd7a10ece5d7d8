-- The living units by where they stand: square cells over the ground (x, z), so that a tower or a
-- splash looks only at the cells its circle touches instead of at every unit.
--
-- The grid answers exactly as a scan of Units.alive would at the moment of the question. It is built
-- lazily by the first question after it went stale, from the set and the positions and remains
-- sampled into the unit tables; game.units marks it stale whenever those change: after the frame's
-- sampling and whenever a unit is sampled alone (a unit that spawns). Hits land during the host's
-- projectile step, after the script's update, and may kill: a unit taken out of play keeps its cell
-- until the next build, so every question skips units whose alive flag is down (a unit is in
-- Units.alive exactly while its alive flag is up); flags and health are read from the unit itself at
-- the moment of the question. A question about another set than the one built from (a new battle)
-- builds again. Cells keep their arrays from frame to frame: once every cell in use has been seen, a
-- build makes no table.
local UnitGrid = {}

local SIZE = 2
-- Per cell key, one flat array of four entries per unit: the unit, then its x, z and remain as
-- sampled, so that a unit out of range or worse by the rule costs no lookup in its own table.
local cells, counts = {}, {}
local used, usedCount = {}, 0 -- keys filled by this build
local stale, builtFrom = true, nil
-- Builds are numbered; a cell whose summary this build has worked out has its number in boxedIn.
local build, boxedIn, boxes = 0, {}, {}

-- Ground and air units of a cell are kept apart (layers 0 and 1), so that a search for a tower that
-- hits only one of them never looks at the other. A key is distinct for every cell within 32,768
-- cells of the origin (65 km); beyond, two cells may share an array, which only adds units that the
-- distance test then leaves out. The searches work it out inline.
local function key(cx, cz, layer) return (cx * 65536 + cz) * 2 + layer end

function UnitGrid.MarkStale() stale = true end

-- The ground unit of least remain of the build, and its remain.
local leastGround, leastGroundRemain = nil, math.huge

local function rebuild(alive)
  for i = 1, usedCount do counts[used[i]] = 0 end
  usedCount = 0
  local least, leastUnit = math.huge, nil
  for unit in pairs(alive) do
    local p = unit.position
    local x, z, remain, air = p.x, p.z, unit.remain, unit.air
    if not air and remain < least then least, leastUnit = remain, unit end
    local k = key(x // SIZE, z // SIZE, air and 1 or 0)
    local n = counts[k] or 0
    local cell = cells[k]
    if n == 0 then
      usedCount = usedCount + 1
      used[usedCount] = k
      if not cell then
        cell = {}
        cells[k] = cell
      end
    end
    cell[n * 4 + 1], cell[n * 4 + 2], cell[n * 4 + 3], cell[n * 4 + 4] = unit, x, z, remain
    counts[k] = n + 1
  end
  stale, builtFrom, leastGround, leastGroundRemain = false, alive, leastUnit, least
  build = build + 1
end

local function refresh(alive)
  if stale or alive ~= builtFrom then rebuild(alive) end
end

-- Whether a living ground unit has less than distance still to walk (the base's gate opens for it).
-- The build's least remain holds while its unit lives; once that unit is gone, the grid is built again.
function UnitGrid.GroundUnitWithin(alive, distance)
  refresh(alive)
  if leastGround and not leastGround.alive then rebuild(alive) end
  return leastGroundRemain < distance
end

-- The target rules, by number: the unit nearest its lane's end (first), furthest from it (last),
-- with the most health (strongest), nearest the point (nearest).
UnitGrid.FIRST, UnitGrid.LAST, UnitGrid.STRONGEST, UnitGrid.NEAREST = 1, 2, 3, 4
local FIRST, LAST, STRONGEST = 1, 2, 3

-- Whether a unit of a layer the search looks at may be aimed at.
local function canAim(unit)
  return unit.alive and not unit.hidden
end

-- The summary of cell k's n units, worked out by the first search of a build that reaches the cell:
-- { x0, x1, z0, z1, least, most }, the box round them and the places in the cell's array of the
-- first entry of least remain and of most remain.
local function summary(k, n)
  local b = boxes[k]
  if boxedIn[k] == build then return b end
  local c = cells[k]
  local x0, z0, least = c[2], c[3], c[4]
  local x1, z1, most = x0, z0, least
  local iLeast, iMost = 1, 1
  for i = 5, n * 4 - 3, 4 do
    local x, z, r = c[i + 1], c[i + 2], c[i + 3]
    if x < x0 then x0 = x elseif x > x1 then x1 = x end
    if z < z0 then z0 = z elseif z > z1 then z1 = z end
    if r < least then least, iLeast = r, i elseif r > most then most, iMost = r, i end
  end
  if not b then
    b = {}
    boxes[k] = b
  end
  b[1], b[2], b[3], b[4], b[5], b[6] = x0, x1, z0, z1, iLeast, iMost
  boxedIn[k] = build
  return b
end

-- The squared distance from (px, pz) to the nearest point of a summary's box.
local function boxD2(b, px, pz)
  local ex = px < b[1] and b[1] - px or (px > b[2] and px - b[2] or 0)
  local ez = pz < b[3] and b[3] - pz or (pz > b[4] and pz - b[4] or 0)
  return ex * ex + ez * ez
end

-- Best by remain: sign -1 likes the least remain (first), 1 the most (last). A cell whose box the
-- circle misses, or whose best entry cannot beat the best so far, is skipped; when that entry is in
-- range and may be aimed at, it is the cell's best; only otherwise is the cell searched entry by entry.
local function bestByRemain(px, pz, r, sign, lo, hi)
  local best, bestScore = nil, -math.huge
  local r2 = r * r
  local top = sign < 0 and 5 or 6
  local cz0, cz1 = (pz - r) // SIZE, (pz + r) // SIZE
  for cx = (px - r) // SIZE, (px + r) // SIZE do
    for cz = cz0, cz1 do
      local base = (cx * 65536 + cz) * 2
      for k = base + lo, base + hi do
        local n = counts[k]
        if n and n > 0 then
          local b = summary(k, n)
          local c, t = cells[k], b[top]
          local topScore = sign * c[t + 3]
          if topScore > bestScore and boxD2(b, px, pz) <= r2 then
            local dx, dz = c[t + 1] - px, c[t + 2] - pz
            if dx * dx + dz * dz <= r2 and canAim(c[t]) then
              best, bestScore = c[t], topScore
            else
              for i = 1, n * 4 - 3, 4 do
                local score = sign * c[i + 3]
                if score > bestScore then
                  dx, dz = c[i + 1] - px, c[i + 2] - pz
                  if dx * dx + dz * dz <= r2 and canAim(c[i]) then best, bestScore = c[i], score end
                end
              end
            end
          end
        end
      end
    end
  end
  return best
end

-- Best by health (strongest) or by nearness (nearest): every unit in range is looked at, its own
-- table only when it is better than the best so far (or for its health).
local function bestByScan(px, pz, r, strongest, lo, hi)
  local best, bestScore = nil, -math.huge
  local r2 = r * r
  local cz0, cz1 = (pz - r) // SIZE, (pz + r) // SIZE
  for cx = (px - r) // SIZE, (px + r) // SIZE do
    for cz = cz0, cz1 do
      local base = (cx * 65536 + cz) * 2
      for k = base + lo, base + hi do
        local n = counts[k]
        if n and n > 0 and boxD2(summary(k, n), px, pz) <= r2 then
          local c = cells[k]
          for i = 1, n * 4 - 3, 4 do
            local dx, dz = c[i + 1] - px, c[i + 2] - pz
            local d2 = dx * dx + dz * dz
            if d2 <= r2 then
              local score = strongest and c[i].hp or -d2
              if score > bestScore and canAim(c[i]) then best, bestScore = c[i], score end
            end
          end
        end
      end
    end
  end
  return best
end

-- The unit of alive within flat range r of (px, pz), not hidden, of a kind allowed (air units when
-- hitsAir, ground units when hitsGround), that rule likes best; on a tie, one of the best.
function UnitGrid.Best(alive, px, pz, r, rule, hitsAir, hitsGround)
  refresh(alive)
  local lo, hi = hitsGround and 0 or 1, hitsAir and 1 or 0
  if rule == FIRST then return bestByRemain(px, pz, r, -1, lo, hi) end
  if rule == LAST then return bestByRemain(px, pz, r, 1, lo, hi) end
  return bestByScan(px, pz, r, rule == STRONGEST, lo, hi)
end

-- Fills out with every unit of alive within radius r of point (ground units only when groundOnly),
-- not hidden, in no particular order; returns how many (entries after them are left as they were).
function UnitGrid.Near(alive, point, r, groundOnly, out)
  refresh(alive)
  local n = 0
  local r2 = r * r
  local px, py, pz = point.x, point.y, point.z
  for cx = (px - r) // SIZE, (px + r) // SIZE do
    for cz = (pz - r) // SIZE, (pz + r) // SIZE do
      for layer = 0, groundOnly and 0 or 1 do
        local k = key(cx, cz, layer)
        local c = cells[k]
        for i = 1, (counts[k] or 0) * 4 - 3, 4 do
          local unit = c[i]
          if unit.alive and not unit.hidden then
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
  end
  return n
end

return UnitGrid
