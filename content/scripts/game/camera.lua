-- The battle camera: looks down at the map at an angle; keys or a right-button drag pan it, the wheel zooms.
-- Its default view is fitted to the window: as close as it can be while every point that matters
-- (pads, roads, the base) lies on the screen off the bars and panels of the heads-up display, so a
-- window of any shape shows the whole field. A change of window size fits it again.
local E = Tollmire.Engine
local Input, Key, V2, V3 = E.Input, E.Key, E.Vector2, E.Vector3

local CameraControl = {}

local minZoom, maxZoom = 0.45, 1.35
local bounds = { x = 18, zNear = -14, zFar = 10 }
local at = V3(0, 0, 0) -- where the camera goes this frame; the host copies it

function CameraControl.Init(cameraObject)
  CameraControl.obj = cameraObject
  CameraControl.camera = cameraObject:GetComponent("Camera")
  CameraControl.transform = cameraObject.transform
  CameraControl.home = CameraControl.transform.position
  CameraControl.focus = V3(0, 0, -1)
  CameraControl.baseOffset = CameraControl.home - CameraControl.focus
  CameraControl.offset = CameraControl.baseOffset
  CameraControl.zoom = 1
end

local function keyAxis(neg, neg2, pos, pos2)
  local v = 0
  if Input.IsKeyHeld(neg) or Input.IsKeyHeld(neg2) then v = v - 1 end
  if Input.IsKeyHeld(pos) or Input.IsKeyHeld(pos2) then v = v + 1 end
  return v
end

function CameraControl.Update(realDt)
  local t = CameraControl.transform
  if not t then return end
  local speed = 16 * CameraControl.zoom
  local dx = keyAxis(Key.A, Key.Left, Key.D, Key.Right) * speed * realDt
  local dz = keyAxis(Key.S, Key.Down, Key.W, Key.Up) * speed * realDt
  if Input.IsMouseButtonHeld(1) then
    local d = Input.mouseDelta
    dx = dx - d.x * 0.04 * CameraControl.zoom
    dz = dz + d.y * 0.04 * CameraControl.zoom
  end
  -- The focus and the camera's place are kept vectors, refilled in place: a frame makes no table.
  local f = CameraControl.focus
  f.x, f.y, f.z = math.max(-bounds.x, math.min(bounds.x, f.x + dx)), 0, math.max(bounds.zNear, math.min(bounds.zFar, f.z + dz))
  local scroll = Input.scrollDelta
  if scroll ~= 0 then
    CameraControl.zoom = math.max(minZoom, math.min(maxZoom, CameraControl.zoom * (1 - scroll * 0.1)))
  end
  CameraControl.Place()
end

function CameraControl.Place()
  local f, o, zoom = CameraControl.focus, CameraControl.offset, CameraControl.zoom
  at.x, at.y, at.z = f.x + o.x * zoom, f.y + o.y * zoom, f.z + o.z * zoom
  CameraControl.transform.position = at
end

-- The ground point (y = 0) under a screen position, or nil.
function CameraControl.GroundPoint(screen)
  local cam = CameraControl.camera
  if not cam then return nil end
  local ray = cam:ScreenToRay(screen)
  local d = ray.direction
  if d.y > -1e-4 then return nil end
  return ray:GetPoint(-ray.origin.y / d.y)
end

local readWorldToScreen = E.Rendering.Camera.ReadWorldToScreen
local margin = 28 -- pixels kept clear around each point

-- True when every point, seen from the camera where it is now, lies on the screen and outside
-- every blocked rectangle ({ x0, y0, x1, y1 } in screen pixels, y down); also gives the points'
-- screen bounds.
local function fits(points, blocked, w, h)
  local cam = CameraControl.camera
  local ok = true
  local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
  for _, p in ipairs(points) do
    local x, y, depth = readWorldToScreen(cam, p.x, p.y, p.z)
    if depth <= 0 then return false, 0, 0, w, h end
    x0, y0, x1, y1 = math.min(x0, x), math.min(y0, y), math.max(x1, x), math.max(y1, y)
    if x < margin or y < margin or x > w - margin or y > h - margin then ok = false end
    for _, r in ipairs(blocked) do
      if x > r[1] - margin and x < r[3] + margin and y > r[2] - margin and y < r[4] + margin then ok = false end
    end
  end
  return ok, x0, y0, x1, y1
end

-- Moves the focus so that the points' screen bounds sit in the middle of the free area.
local function centre(points, blocked, w, h, free)
  for _ = 1, 3 do
    CameraControl.Place()
    local _, x0, y0, x1, y1 = fits(points, blocked, w, h)
    local from = CameraControl.GroundPoint(V2((x0 + x1) / 2, (y0 + y1) / 2))
    local to = CameraControl.GroundPoint(V2((free[1] + free[3]) / 2, (free[2] + free[4]) / 2))
    if not from or not to then return end
    local f = CameraControl.focus
    f.x, f.z = f.x + from.x - to.x, f.z + from.z - to.z
  end
  CameraControl.Place()
end

-- Fits the default view to the window: the closest view in which every point is shown clear of
-- the blocked rectangles; free is the part of the screen between the bars ({ x0, y0, x1, y1 }).
-- Returns the zoom found (1 is the scene's own view).
function CameraControl.Fit(points, blocked, free)
  if not CameraControl.transform or #points == 0 then return nil end
  local w, h = E.Screen.width, E.Screen.height
  CameraControl.offset = CameraControl.baseOffset
  local f = CameraControl.focus
  f.x, f.y, f.z = 0, 0, -1
  local lo, hi = 0.5, 3
  for _ = 1, 16 do
    local mid = (lo + hi) / 2
    CameraControl.zoom = mid
    centre(points, blocked, w, h, free)
    if fits(points, blocked, w, h) then hi = mid else lo = mid end
  end
  CameraControl.zoom = hi
  centre(points, blocked, w, h, free)
  -- The fitted view is zoom 1 from now on: the wheel zooms in and out around it.
  local o = CameraControl.baseOffset
  CameraControl.offset = V3(o.x * hi, o.y * hi, o.z * hi)
  CameraControl.zoom = 1
  CameraControl.Place()
  CameraControl.fittedTo = w .. "x" .. h
  return hi
end

return CameraControl
