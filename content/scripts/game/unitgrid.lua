-- The living units by where they stand: square cells over the ground (x, z), so that a tower looks
-- only at the cells within its range instead of at every unit. Towers.Update marks the grid stale
-- once a frame and the first look rebuilds it from Units.alive and their sampled positions, so it
-- always holds exactly the units a full scan would see. Cells keep their arrays from frame to frame:
-- once every cell in use has been seen, a rebuild makes no table.
local UnitGrid = {}

local SIZE = 4
local floor = math.floor
local cells, counts = {}, {} -- cell key -> array of units, and how many of them are this frame's
local used, usedCount = {}, 0 -- keys filled this frame
local stale = true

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
  stale = false
end

-- The cells that a circle of radius r around (x, z) touches: cx from cx0 to cx1, cz from cz0 to cz1.
function UnitGrid.Span(alive, x, z, r)
  if stale then rebuild(alive) end
  return floor((x - r) / SIZE), floor((x + r) / SIZE), floor((z - r) / SIZE), floor((z + r) / SIZE)
end

-- The units of one cell: its array and how many of its entries are this frame's.
function UnitGrid.Cell(cx, cz)
  local k = key(cx, cz)
  return cells[k], counts[k] or 0
end

return UnitGrid
