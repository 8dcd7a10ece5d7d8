-- The battle's heads-up display, from the "hud" screen template: gold, lives and wave at the top with
-- the ad, screenshot, next-wave, pause, speed and menu buttons; the tower choice at the bottom with a
-- tooltip of cost and damage; a message line; and the panel of the selected tower (upgrade, sell).
local E = Tollmire.Engine
local Color = E.Color
local Config = require("game.config")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Services = require("game.services")

local Hud = {}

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
  Screens.OnClick(root, "Next", function() battle:StartNextWaveNow() end)
  Screens.OnClick(root, "Pause", function() battle:Pause() end)
  Screens.OnClick(root, "Menu", function() battle:Pause() end)
  Hud.speedButtons = {}
  for _, speed in ipairs({ 1, 2 }) do
    Screens.OnClick(root, "Speed" .. speed, function() battle:SetSpeed(speed) end)
    Hud.speedButtons[speed] = Screens.Get(root, "Speed" .. speed, "Image")
  end
  Screens.OnClick(root, "Shot", function()
    Services.Screenshot(function(ok) Hud.Say(Lang.Text(ok and "say.photo" or "say.nophoto"), 2) end)
  end)
  local ad = Screens.Find(root, "Ad")
  ad:SetActive(Services.AdAvailable())
  Screens.OnClick(root, "Ad", function() battle:WatchAd() end)

  Hud.towerButtons = {}
  for _, name in ipairs(Config.towerOrder) do
    local path = "Tower " .. name
    Screens.OnClick(root, path, function() battle:SelectTowerKind(name) end)
    Hud.towerButtons[name] = { image = Screens.Get(root, path, "Image"), rect = E.UI.UIRect.Of(Screens.Find(root, path)),
      caption = Screens.Get(root, path .. "/Caption", "Label") }
  end
  Hud.tooltip = Screens.Find(root, "Tooltip")
  Hud.tooltipText = label("Tooltip/Text")

  Hud.panel = Screens.Find(root, "Tower Panel")
  Hud.panelTitle, Hud.panelInfo = label("Tower Panel/Title"), label("Tower Panel/Info")
  Hud.upgradeCaption, Hud.sellCaption = label("Tower Panel/Upgrade/Caption"), label("Tower Panel/Sell/Caption")
  Hud.upgradeButton = Screens.OnClick(root, "Tower Panel/Upgrade", function() battle:UpgradeSelected() end)
  Screens.OnClick(root, "Tower Panel/Sell", function() battle:SellSelected() end)
end

function Hud.Destroy()
  if Hud.root then Screens.Close(Hud.root) end
  Hud.root, Hud.gold = nil, nil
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

function Hud.Update(realDt)
  local b = Hud.battle
  if not Screens.Alive(Hud.gold) then return end
  Hud.gold.text = Lang.Format("hud.gold", b.gold)
  Hud.lives.text = Lang.Format("hud.lives", b.lives)
  local waveText = Lang.Format("hud.wave", math.max(b.wave, 1), #b.waves)
  if b.countdown and b.countdown > 0 then waveText = waveText .. Lang.Format("hud.next_in", math.ceil(b.countdown)) end
  Hud.wave.text = waveText
  for speed, img in pairs(Hud.speedButtons) do img.color = (b.speed == speed) and chosen or idle end
  local hovered
  local mouse = E.Input.mousePosition
  for name, button in pairs(Hud.towerButtons) do
    local kind = Config.towers[name]
    button.image.color = (b.selected == name) and chosen or (b.gold >= kind.cost and idle or poor)
    button.caption.text = Lang.Text("tower." .. name) .. "  " .. kind.cost
    if button.rect:ContainsScreenPoint(mouse) then hovered = name end
  end
  if b.paused then hovered = nil end
  Hud.tooltip:SetActive(hovered ~= nil)
  if hovered then Hud.tooltipText.text = towerLine(hovered) end
  Hud.UpdatePanel()
  if Hud.messageTime > 0 then
    Hud.messageTime = Hud.messageTime - realDt
    if Hud.messageTime <= 0 then Hud.message.text = "" end
  end
end

-- The selected tower's panel: its level, damage, range and the price of the next step.
function Hud.UpdatePanel()
  local Towers = require("game.towers")
  local tower = Towers.selected
  Hud.panel:SetActive(tower ~= nil)
  if not tower then return end
  local s = tower.stats
  Hud.panelTitle.text = Lang.Format("tower.title", Lang.Text("tower." .. tower.name), tower.level)
  Hud.panelInfo.text = Lang.Format("tower.info", s.damage, s.range, s.interval)
  local canUpgrade = tower.level < Config.maxLevel
  Hud.upgradeCaption.text = canUpgrade and Lang.Format("tower.upgrade", Towers.UpgradeCost(tower)) or Lang.Text("tower.maxed")
  Hud.upgradeButton.interactable = canUpgrade and Hud.battle.gold >= Towers.UpgradeCost(tower)
  Hud.sellCaption.text = Lang.Format("tower.sell", Towers.Refund(tower))
end

return Hud
