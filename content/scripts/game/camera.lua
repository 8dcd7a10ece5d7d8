-- The battle camera: looks down at the map at an angle; keys or a right-button drag pan it, the wheel zooms.
local E = Tollmire.Engine
local Input, Key, V3 = E.Input, E.Key, E.Vector3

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
  CameraControl.offset = CameraControl.home - CameraControl.focus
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
  local o, zoom = CameraControl.offset, CameraControl.zoom
  at.x, at.y, at.z = f.x + o.x * zoom, f.y + o.y * zoom, f.z + o.z * zoom
  t.position = at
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

return CameraControl
