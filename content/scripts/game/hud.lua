-- The battle's heads-up display, from the "hud" screen template: gold, lives and wave at the top with
-- the next-wave, pause, speed and menu buttons; the tower choice at the bottom with a tooltip of cost
-- and damage, and the screenshot and ad buttons; a message line; a banner while the game is paused or
-- the first wave counts down; and the panel of the selected tower (upgrade, sell).
local E = Tollmire.Engine
local Color = E.Color
local Config = require("game.config")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Services = require("game.services")
local Floaters = require("game.floaters")
local CameraControl = require("game.camera")
local Towers = require("game.towers")

local Hud = {}

local shown = {} -- label -> { language, values } of the text it shows
local show -- writes a label only when what it shows changed (below)

local idle = Color(0.2, 0.24, 0.32, 0.95)
local chosen = Color(0.85, 0.6, 0.15, 0.95)
local poor = Color(0.18, 0.18, 0.2, 0.8)

function Hud.Build(battle)
  Hud.Destroy()
  Hud.battle = battle
  local root = Screens.Open("hud")
  Hud.root = root
  local function label(path) return Screens.Get(root, path, "Label") end
  Hud.gold, Hud.lives, Hud.wave, Hud.message = label("Gold"), label("Lives"), label("Wave"), label("Message")
  Hud.messageTime = 0
  -- A click that lands while a rewarded video covers the battle does nothing.
  local function onClick(path, action)
    return Screens.OnClick(root, path, function() if not battle.frozen then action() end end)
  end
  Hud.next = onClick("Next", function() battle:CallNextWave() end)
  Hud.nextImage, Hud.nextOn = Screens.Get(root, "Next", "Image"), nil
  onClick("Pause", function() battle:TogglePause() end)
  Hud.pauseImage = Screens.Get(root, "Pause", "Image")
  onClick("Menu", function() battle:Pause() end)
  Hud.speedButtons = {}
  for _, speed in ipairs({ 1, 2 }) do
    onClick("Speed" .. speed, function() battle:SetSpeed(speed) end)
    Hud.speedButtons[speed] = Screens.Get(root, "Speed" .. speed, "Image")
  end
  Screens.OnClick(root, "Shot", function() battle.app:TakePhoto() end)
  local ad = Screens.Find(root, "Ad")
  ad:SetActive(Services.AdAvailable())
  -- Without an ad the screenshot button takes the corner.
  if not Services.AdAvailable() then E.UI.UIRect.Of(Screens.Find(root, "Shot")).anchoredPosition = E.Vector2(-20, 10) end
  onClick("Ad", function() battle:WatchAd() end)

  Hud.towerButtons = {}
  for _, name in ipairs(Config.towerOrder) do
    local path = "Tower " .. name
    onClick(path, function() battle:SelectTowerKind(name) end)
    Hud.towerButtons[name] = { image = Screens.Get(root, path, "Image"), rect = E.UI.UIRect.Of(Screens.Find(root, path)),
      caption = Screens.Get(root, path .. "/Caption", "Label") }
  end
  Hud.banner, Hud.bannerText, Hud.bannerOn = Screens.Find(root, "Banner"), label("Banner/Text"), false
  Hud.preview, Hud.previewOn, Hud.previewWave = Screens.Find(root, "Preview"), false, nil
  Hud.previewTitle, Hud.previewBody, Hud.previewBoss = label("Preview/Title"), label("Preview/Body"), Screens.Find(root, "Preview/Boss")
  Floaters.Init(Screens.Find(root, "Floaters/Floater"), CameraControl.camera, root:GetComponent("Canvas"))
  Hud.help, Hud.helpStep, Hud.helpText = Screens.Find(root, "Help"), label("Help/Step"), label("Help/Text")
  Hud.helpShown, Hud.helpOn = nil, false
  Hud.tooltip = Screens.Find(root, "Tooltip")
  Hud.tooltipText = label("Tooltip/Text")

  Hud.panel = Screens.Find(root, "Tower Panel")
  Hud.panelTitle, Hud.panelInfo = label("Tower Panel/Title"), label("Tower Panel/Info")
  Hud.upgradeCaption, Hud.sellCaption = label("Tower Panel/Upgrade/Caption"), label("Tower Panel/Sell/Caption")
  Hud.targetCaption, Hud.rankText = label("Tower Panel/Target/Caption"), label("Tower Panel/Rank")
  onClick("Tower Panel/Target", function() battle:NextTargeting() end)
  Hud.upgradeButton = onClick("Tower Panel/Upgrade", function() battle:UpgradeSelected() end)
  onClick("Tower Panel/Sell", function() battle:SellSelected() end)
end

function Hud.Destroy()
  if Hud.root then Screens.Close(Hud.root) end
  Hud.root, Hud.gold = nil, nil
  Floaters.Clear()
  shown = {}
end

-- Where a rectangle directly under the display's canvas lies on the screen: { x0, y0, x1, y1 } in
-- pixels from the top left.
local function screenRect(root, path)
  local rect = E.UI.UIRect.Of(Screens.Find(root, path))
  local scale = root:GetComponent("Canvas").scaleFactor
  local w, h = E.Screen.width / scale, E.Screen.height / scale -- the canvas in its units
  local amin, amax, pivot, pos, size = rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.anchoredSize
  local sx, sy = size.x + (amax.x - amin.x) * w, size.y + (amax.y - amin.y) * h
  local x0 = amin.x * w + pos.x - pivot.x * sx + (amax.x - amin.x) * pivot.x * w
  local y0 = amin.y * h + pos.y - pivot.y * sy + (amax.y - amin.y) * pivot.y * h
  local H = E.Screen.height
  return { x0 * scale, H - (y0 + sy) * scale, (x0 + sx) * scale, H - y0 * scale }
end
Hud.ScreenRect = screenRect

-- What the field's default view must keep clear: the bars, the next-wave panel and the tower panel
-- (blocked rectangles), and the part of the screen between the bars (free).
function Hud.ViewArea()
  local root = Hud.root
  if not Screens.Alive(root) then return {}, { 0, 0, E.Screen.width, E.Screen.height } end
  root:GetComponent("Canvas"):FitToScreen()
  local top, bottom = screenRect(root, "Top Bar"), screenRect(root, "Bottom Bar")
  local blocked = { top, bottom, screenRect(root, "Preview"), screenRect(root, "Tower Panel") }
  return blocked, { 0, top[4], E.Screen.width, bottom[2] }
end

-- The first level's help: prompt step of total, or none (nil).
function Hud.ShowHelp(step, total)
  if not Screens.Alive(Hud.help) then return end
  Hud.helpShown, Hud.helpLanguage = step, Lang.current
  Hud.UpdateHelpBox()
  if step then
    Hud.helpStep.text = Lang.Format("help.step", step, total)
    Hud.helpText.text = Lang.Text("help." .. step)
  end
end

-- The help box gives way to the tower panel while a tower is selected.
function Hud.UpdateHelpBox()
  local on = Hud.helpShown ~= nil and Towers.selected == nil
  if on == Hud.helpOn then return end
  Hud.helpOn = on
  Hud.help:SetActive(on)
end

-- The banner under the message line: while paused, and while the first wave counts down.
local function pausedText() return Lang.Text("hud.paused") end
local function countdownText(seconds) return Lang.Format("hud.firstwave", seconds) end

function Hud.ShowPaused() Hud.UpdateBanner() end

function Hud.UpdateBanner()
  local b = Hud.battle
  if not Screens.Alive(Hud.banner) then return end
  local on = b.paused or (b.wave == 0 and b.countdown ~= nil and not b.over)
  if on ~= Hud.bannerOn then
    Hud.bannerOn = on
    Hud.banner:SetActive(on)
  end
  if not on then return end
  if b.paused then show(Hud.bannerText, pausedText) else show(Hud.bannerText, countdownText, math.ceil(b.countdown)) end
end

-- What the next wave brings, kind by kind with its count, a boss marked, shown while there is a
-- next wave to call. Written again only when the next wave or the language changed.
local function previewTitle(wave, waves) return Lang.Format("hud.preview", wave, waves) end

function Hud.MakeupText(makeup)
  local parts = {}
  for i, entry in ipairs(makeup) do parts[i] = Lang.Format("hud.group", Lang.Text("unit." .. entry.kind), entry.count) end
  return table.concat(parts, "   ")
end

function Hud.UpdatePreview()
  local b = Hud.battle
  local on = b:HasNextWave()
  if on ~= Hud.previewOn then
    Hud.previewOn = on
    Hud.preview:SetActive(on)
  end
  if not on then return end
  local wave = b.wave + 1
  if Hud.previewWave == wave and Hud.previewLanguage == Lang.current then return end
  Hud.previewWave, Hud.previewLanguage = wave, Lang.current
  local makeup = b:WaveMakeup(wave)
  local boss = false
  for _, entry in ipairs(makeup) do boss = boss or entry.boss end
  Hud.previewTitle.text = previewTitle(wave, #b.waves)
  Hud.previewBody.text = Hud.MakeupText(makeup)
  Hud.previewBoss:SetActive(boss)
end

local green, grey = Color(0.2, 0.5, 0.3, 0.95), Color(0.22, 0.24, 0.28, 0.8)

-- "Next wave" is green while there is a next wave to call, grey after the last one.
local function updateNext(b)
  local on = b:HasNextWave()
  if on == Hud.nextOn then return end
  Hud.nextOn = on
  Hud.nextImage.color = on and green or grey
  Hud.next.interactable = on
end

function Hud.Say(text, seconds)
  if not Screens.Alive(Hud.message) then return end
  Hud.message.text = text
  Hud.messageTime = seconds or 2.5
  -- A short pop draws the eye to the new message.
  local t = Hud.message.transform
  Tollmire.Tween.Tweens.Kill(t)
  t.localScale = E.Vector3(1, 1, 1)
  t:PunchScale(E.Vector3(0.25, 0.25, 0), 0.35, 4):SetUpdate(true)
end

local function towerLine(name)
  local kind = Config.towers[name]
  local extra = (kind.splash > 0 and Lang.Text("hud.splash") or "") .. (kind.hitsAir and Lang.Text("hud.air") or "")
  return Lang.Format("hud.tooltip", Lang.Text("tower." .. name), kind.cost, kind.damage, kind.range, extra)
end

-- The tooltip of the tower button under the pointer (name), or none (nil).
function Hud.ShowTooltip(name)
  Hud.tooltip:SetActive(name ~= nil)
  if name then show(Hud.tooltipText, towerLine, name) end
end

-- The texts change far less often than frames come: each is written only when what it shows changed
-- (the values it is made of, or the language), so a steady frame builds no strings.

function show(label, key, a, b, c)
  local last = shown[label]
  if last and last[1] == Lang.current and last[2] == a and last[3] == b and last[4] == c then return end
  if not last then
    last = {}
    shown[label] = last
  end
  last[1], last[2], last[3], last[4] = Lang.current, a, b, c
  label.text = key(a, b, c)
end

local function goldText(gold) return Lang.Format("hud.gold", gold) end
local function livesText(lives) return Lang.Format("hud.lives", lives) end
local function waveText(wave, waves, seconds)
  local text = Lang.Format("hud.wave", wave, waves)
  if seconds then text = text .. Lang.Format("hud.next_in", seconds) end
  return text
end
local function captionText(name) return Lang.Text("tower." .. name) .. "  " .. Config.towers[name].cost end

local readMouse = E.Input.ReadMousePosition
local mouse = E.Vector2(0, 0) -- refilled every frame; the host copies it

function Hud.Update(realDt)
  local b = Hud.battle
  if not Screens.Alive(Hud.gold) then return end
  show(Hud.gold, goldText, b.gold)
  show(Hud.lives, livesText, b.lives)
  show(Hud.wave, waveText, math.max(b.wave, 1), #b.waves, b.countdown and b.countdown > 0 and math.ceil(b.countdown) or nil)
  for speed, img in pairs(Hud.speedButtons) do img.color = (b.speed == speed) and chosen or idle end
  Hud.pauseImage.color = b.paused and chosen or idle
  updateNext(b)
  if Hud.helpShown and Hud.helpLanguage ~= Lang.current then Hud.ShowHelp(Hud.helpShown, b.helpSteps) end
  Hud.UpdateBanner()
  Hud.UpdatePreview()
  Floaters.Update(realDt)
  local hovered
  mouse.x, mouse.y = readMouse()
  for name, button in pairs(Hud.towerButtons) do
    local kind = Config.towers[name]
    button.image.color = (b.selected == name) and chosen or (b.gold >= kind.cost and idle or poor)
    show(button.caption, captionText, name)
    if button.rect:ContainsScreenPoint(mouse) then hovered = name end
  end
  if b.pauseMenu then hovered = nil end
  Hud.ShowTooltip(hovered)
  Hud.UpdatePanel()
  Hud.UpdateHelpBox()
  if Hud.messageTime > 0 then
    Hud.messageTime = Hud.messageTime - realDt
    if Hud.messageTime <= 0 then Hud.message.text = "" end
  end
end

local function panelTitle(name, level) return Lang.Format("tower.title", Lang.Text("tower." .. name), level, Config.maxLevel) end
local function panelInfo(damage, range, interval) return Lang.Format("tower.info", damage, range, interval) end
local function upgradeText(cost) return cost and Lang.Format("tower.upgrade", cost) or Lang.Text("tower.maxed") end
local function sellText(refund) return Lang.Format("tower.sell", refund) end
local function targetText(mode) return Lang.Format("tower.target", Lang.Text("target." .. Config.targeting[mode])) end

-- What the next level would give: damage and range now and then.
local function nextText(tower, level)
  local up = Config.upgrades[level + 1]
  if not up then return "" end
  local s = tower.stats
  return Lang.Format("tower.next", s.damage, math.floor(s.damage * up.damage + 0.5), s.range, s.range * up.range)
end

-- The selected tower's panel: its level, damage, range, target rule, the price and gain of the next
-- level, and what selling gives back.
function Hud.UpdatePanel()
  local tower = Towers.selected
  Hud.panel:SetActive(tower ~= nil)
  if not tower then return end
  local s = tower.stats
  show(Hud.panelTitle, panelTitle, tower.name, tower.level)
  show(Hud.panelInfo, panelInfo, s.damage, s.range, s.interval)
  show(Hud.targetCaption, targetText, tower.mode or 1)
  local cost = Towers.UpgradeCost(tower)
  show(Hud.upgradeCaption, upgradeText, cost)
  Hud.upgradeButton.interactable = cost ~= nil and Hud.battle.gold >= cost
  show(Hud.rankText, nextText, tower, tower.level)
  show(Hud.sellCaption, sellText, Towers.Refund(tower))
end

return Hud
