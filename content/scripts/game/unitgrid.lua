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
local cells, counts = {}, {} -- cell key -> array of units, and how many of them are this build's
local used, usedCount = {}, 0 -- keys filled by this build
local stale, builtFrom = true, nil

-- Distinct for every cell within 32,768 cells (131 km) of the origin; beyond, two cells may share
-- an array, which only adds units that the distance test then leaves out.
local function key(cx, cz) return cx * 65536 + cz end

function UnitGrid.MarkStale() stale = true end

local function rebuild(alive)
  for i = 1, usedCount do counts[used[i]] = 0 end
  usedCount = 0
  for unit in pairs(alive) do
    local p = unit.position
    local k = key(floor(p.x / SIZE), floor(p.z / SIZE))
    local n = counts[k] or 0
    if n == 0 then
      usedCount = usedCount + 1
      used[usedCount] = k
    end
    local cell = cells[k]
    if not cell then
      cell = {}
      cells[k] = cell
    end
    n = n + 1
    cell[n] = unit
    counts[k] = n
  end
  stale, builtFrom = false, alive
end

-- The cells that a circle of radius r around (x, z) touches: cx from cx0 to cx1, cz from cz0 to cz1.
-- alive is the set of living units (Units.alive).
function UnitGrid.Span(alive, x, z, r)
  if stale or alive ~= builtFrom then rebuild(alive) end
  return floor((x - r) / SIZE), floor((x + r) / SIZE), floor((z - r) / SIZE), floor((z + r) / SIZE)
end

-- The units of one cell: its array and how many of its entries are this build's.
function UnitGrid.Cell(cx, cz)
  local k = key(cx, cz)
  return cells[k], counts[k] or 0
end

return UnitGrid
