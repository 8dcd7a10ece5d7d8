-- The battle's heads-up display: gold, lives, wave and speed at the top, the tower choice at the
-- bottom, a message line, and the win and lose screens.
local E = Tollmire.Engine
local UI = E.UI
local Color = E.Color
local Config = require("game.config")
local ui = require("game.ui")

local Hud = {}

local dark = Color(0.06, 0.07, 0.1, 0.78)
local idle = Color(0.2, 0.24, 0.32, 0.95)
local chosen = Color(0.85, 0.6, 0.15, 0.95)

function Hud.Build(battle)
  Hud.battle = battle
  local root, canvas = ui.Canvas("Canvas", 10)
  Hud.root = root
  ui.Panel(canvas, "Top Bar", 0, 0, 1280, 52, dark)
  Hud.gold = ui.Label(canvas, "Gold", "", 20, 8, 200, 36, 26, nil, Color(1, 0.85, 0.3, 1))
  Hud.lives = ui.Label(canvas, "Lives", "", 220, 8, 200, 36, 26, nil, Color(1, 0.45, 0.45, 1))
  Hud.wave = ui.Label(canvas, "Wave", "", 420, 8, 420, 36, 26)
  Hud.speedButtons = {}
  local speeds = { { "||", 0 }, { "1x", 1 }, { "2x", 2 } }
  for i, s in ipairs(speeds) do
    local button, _, img = ui.Button(canvas, "Speed " .. s[1], s[1], 1080 + (i - 1) * 64, 6, 56, 40, idle,
      function() battle:SetSpeed(s[2]) end, nil, 22)
    Hud.speedButtons[s[2]] = img
  end
  Hud.next = ui.Button(canvas, "Next Wave", "Next wave", 900, 6, 160, 40, Color(0.2, 0.5, 0.3, 0.95),
    function() battle:StartNextWaveNow() end, nil, 20)

  ui.Panel(canvas, "Bottom Bar", 0, 0, 1280, 74, dark, "bl")
  Hud.towerButtons = {}
  for i, name in ipairs(Config.towerOrder) do
    local kind = Config.towers[name]
    local _, _, img = ui.Button(canvas, "Tower " .. name, kind.label .. "  " .. kind.cost, 20 + (i - 1) * 200, 64, 184, 54, idle,
      function() battle:SelectTower(name) end, "bl", 22)
    Hud.towerButtons[name] = img
  end
  Hud.hint = ui.Label(canvas, "Hint", "Pick a tower, then click a pad.  Space: pause  F: fast  WASD / right drag: pan  wheel: zoom",
    830, 64, 440, 54, 15, UI.TextAlign.MiddleLeft, Color(0.85, 0.88, 0.95, 0.9), "bl")
  Hud.hint.wrap = true
  Hud.message = ui.Label(canvas, "Message", "", 340, 60, 600, 36, 24, UI.TextAlign.MiddleCenter, Color(1, 1, 1, 1))
  Hud.messageTime = 0
end

function Hud.Say(text, seconds)
  if not Hud.message then return end
  Hud.message.text = text
  Hud.messageTime = seconds or 2.5
  -- A short pop draws the eye to the new message.
  local t = Hud.message.transform
  Tollmire.Tween.Tweens.Kill(t)
  t.localScale = E.Vector3(1, 1, 1)
  t:PunchScale(E.Vector3(0.25, 0.25, 0), 0.35, 4):SetUpdate(true)
end

function Hud.Update(realDt)
  local b = Hud.battle
  if not Hud.gold then return end
  Hud.gold.text = "Gold " .. b.gold
  Hud.lives.text = "Lives " .. b.lives
  local waveText = "Wave " .. math.max(b.wave, 1) .. " / " .. #Config.waves
  if b.countdown and b.countdown > 0 then waveText = waveText .. string.format("   next in %d s", math.ceil(b.countdown)) end
  Hud.wave.text = waveText
  for speed, img in pairs(Hud.speedButtons) do img.color = (b.speed == speed) and chosen or idle end
  for name, img in pairs(Hud.towerButtons) do
    local affordable = b.gold >= Config.towers[name].cost
    img.color = (b.selected == name) and chosen or (affordable and idle or Color(0.18, 0.18, 0.2, 0.8))
  end
  if Hud.messageTime > 0 then
    Hud.messageTime = Hud.messageTime - realDt
    if Hud.messageTime <= 0 then Hud.message.text = "" end
  end
end

-- The end screen: title, the result and the best one kept in the preferences.
function Hud.ShowEnd(won, score, best, bestWave)
  local root, canvas = ui.Canvas("End Screen", 20)
  Hud.endRoot = root
  ui.Panel(canvas, "Shade", 0, 0, 1280, 720, Color(0, 0, 0, 0.55))
  ui.Panel(canvas, "Card", 390, 200, 500, 300, Color(0.1, 0.12, 0.18, 0.95))
  ui.Label(canvas, "Title", won and "Victory!" or "Defeat", 390, 220, 500, 70, 56, UI.TextAlign.MiddleCenter,
    won and Color(1, 0.85, 0.3, 1) or Color(1, 0.4, 0.4, 1))
  ui.Label(canvas, "Score", "Score " .. score, 390, 300, 500, 40, 28, UI.TextAlign.MiddleCenter)
  ui.Label(canvas, "Best", "Best " .. best .. "   (furthest wave " .. bestWave .. ")", 390, 345, 500, 36, 22, UI.TextAlign.MiddleCenter,
    Color(0.8, 0.85, 0.95, 1))
  ui.Button(canvas, "Again", "Play again", 540, 410, 200, 56, Color(0.2, 0.5, 0.3, 0.95), function() Hud.battle:Restart() end, nil, 24)
end

function Hud.HideEnd()
  if Hud.endRoot then E.SceneObject.Destroy(Hud.endRoot) Hud.endRoot = nil end
end

return Hud
