-- Numbers that float up from the field: the damage of a hit over the unit, "+N" gold where a unit
-- dies. A fixed pool of labels is made when the heads-up display opens; each new number takes the
-- next label in turn (the oldest when all are showing). A number follows its world point on the
-- screen as it rises, so a frame reads three numbers per label showing and makes no garbage: the
-- texts are made once per value, the vectors and colours are kept and refilled.
local E = Tollmire.Engine

local Floaters = {}

local poolSize = 40
local rise = 1.4 -- world units a number climbs over its life
local readWorldToScreen = E.Rendering.Camera.ReadWorldToScreen

local records, nextIndex, showing = {}, 1, 0
local camera, canvas
local screenHeight, scale = 720, 1 -- of the frame: where a screen point lies in canvas units

-- template: the inactive label object to copy, under a container that spans canvasComponent's
-- canvas; cam: the camera that sees the field.
function Floaters.Init(template, cam, canvasComponent)
  Floaters.Clear()
  camera, canvas = cam, canvasComponent
  local parent = template.transform.parent
  for i = 1, poolSize do
    local obj = E.SceneObject.Clone(template, parent)
    records[i] = {
      obj = obj, rect = obj:GetComponent("UIRect"), label = obj:GetComponent("Label"),
      life = 0, total = 1, x = 0, y = 0, z = 0, at = E.Vector2(0, 0), color = E.Color(1, 1, 1, 1),
    }
  end
  nextIndex, showing = 1, 0
end

function Floaters.Clear()
  records, nextIndex, showing, camera, canvas = {}, 1, 0, nil, nil
end

local function readScreen()
  screenHeight, scale = E.Screen.height, canvas.scaleFactor
end

local texts = { damage = {}, gold = {} }

local function textOf(kind, n)
  local cache = texts[kind]
  local text = cache[n]
  if not text then
    text = kind == "gold" and ("+" .. n) or tostring(n)
    cache[n] = text
  end
  return text
end

local damageColor, goldColor = E.Color(1, 0.95, 0.85, 1), E.Color(1, 0.82, 0.2, 1)

-- A number at a world point: kind "damage" or "gold".
function Floaters.Show(kind, n, x, y, z)
  local r = records[nextIndex]
  if not r or not camera then return end
  nextIndex = nextIndex % poolSize + 1
  if showing == 0 then readScreen() end
  if r.life <= 0 then
    showing = showing + 1
    r.obj:SetActive(true)
  end
  r.x, r.y, r.z = x, y, z
  r.total = kind == "gold" and 1.1 or 0.7
  r.life = r.total
  r.label.text = textOf(kind, math.floor(n + 0.5))
  local c = kind == "gold" and goldColor or damageColor
  r.color.r, r.color.g, r.color.b = c.r, c.g, c.b
  r.label.fontSize = kind == "gold" and 24 or 19
  Floaters.Place(r)
end

-- Puts a record's label where its rising world point is on the screen, faded by its age.
function Floaters.Place(r)
  local done = 1 - r.life / r.total
  local sx, sy, depth = readWorldToScreen(camera, r.x, r.y + done * rise, r.z)
  r.at.x, r.at.y = sx / scale, (screenHeight - sy) / scale
  if depth <= 0 then r.at.x = -1000 end -- behind the camera
  r.rect.anchoredPosition = r.at
  r.color.a = done < 0.6 and 1 or (1 - done) / 0.4
  r.label.color = r.color
end

-- Ages and moves the numbers showing.
function Floaters.Update(realDt)
  if showing == 0 then return end
  readScreen()
  for i = 1, #records do
    local r = records[i]
    if r.life > 0 then
      r.life = r.life - realDt
      if r.life <= 0 then
        showing = showing - 1
        r.obj:SetActive(false)
      else
        Floaters.Place(r)
      end
    end
  end
end

function Floaters.Showing() return showing end

return Floaters
