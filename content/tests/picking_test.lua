-- Pads and towers picked by the physics ray through the camera, and a killed unit's death clip.
local Towers = require("game.towers")
local Units = require("game.units")
local Fixture = require("fixture")
local E = Tollmire.Engine
local V2, V3 = E.Vector2, E.Vector3
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

local function camera()
  local eye = E.SceneObject("Test Camera")
  local cam = eye:AddComponent("Camera")
  eye.transform.position = V3(0, 30, -25)
  eye.transform:FacePoint(V3(0, 0, 0))
  return cam, eye
end

local function screenOf(cam, p)
  local s = cam:WorldToScreen(p)
  return V2(s.x, s.y)
end

function T.test_a_ray_from_the_screen_picks_the_pad_and_then_the_tower_on_it()
  Fixture.Battle(500)
  local cam, eye = camera()
  local slot = Fixture.FreeSlot()
  Equal(slot, Towers.SlotAtScreen(cam, screenOf(cam, slot.position + V3(0, 0.2, 0))), "the pad under the pointer")
  Equal(nil, Towers.SlotAtScreen(cam, V2(-100, -100)), "off the screen")
  Equal(nil, Towers.Build(slot, "gun"), "build")
  local picked = Towers.SlotAtScreen(cam, screenOf(cam, slot.position + V3(0, 1.2, 0)))
  Equal(slot, picked, "the tower's body")
  assert(picked.tower, "the slot has its tower")
  E.SceneObject.Destroy(eye)
end

function T.test_a_killed_unit_plays_its_death_clip_before_it_goes()
  Fixture.Battle(0)
  local unit = Units.Spawn("walker", 1)
  coroutine.yield()
  local player = unit.obj:GetComponent("ClipPlayer")
  assert(player:IsStatePlaying("walker_walk"), "walking")
  Units.Damage(unit, 1e9)
  assert(not unit.alive and player:IsStatePlaying("walker_death"), "dying")
  Equal(0, Units.count, "no longer counted")
  local frames = 0
  while pcall(function() return unit.obj.name end) do
    frames = frames + 1
    assert(frames < 120, "the body never went")
    coroutine.yield()
  end
  assert(frames > 3, "the death clip took its time: " .. frames .. " frames")
end

return T
