-- The battle of one level: loads its map and templates, runs its waves, keeps gold and lives, handles
-- the player's input (build, select, upgrade, sell, pause) and ends in victory or defeat. One
-- Application bridge drives it every frame; the scene switch that ends the level destroys it.
local E = Tollmire.Engine
local Input, Key, Time, V3, Q = E.Input, E.Key, E.Time, E.Vector3, E.Quaternion
local Config = require("game.config")
local Lang = require("game.lang")
local Levels = require("game.levels")
local Screens = require("game.screens")
local Settings = require("game.settings")
local Services = require("game.services")
local Units = require("game.units")
local Towers = require("game.towers")
local Hud = require("game.hud")
local CameraControl = require("game.camera")
local Stress = require("game.stress")
local Floaters = require("game.floaters")

local Battle = {}
Battle.__index = Battle

local AudioListener = E.Audio.AudioListener

function Battle.Start(app, index, level)
  local self = setmetatable({ ready = false, app = app, index = index, level = level }, Battle)
  self.waves = level.waves
  self.obj = E.SceneObject("Battle")
  LuaBridgeBase.Bind(LuaBridgeType.Application, self.obj, self, {
    { BridgeFunc.Begin, Battle.OnBegin },
    { BridgeFunc.Tick, Battle.OnTick },
    { BridgeFunc.Destroy, Battle.OnEnd },
  })
  return self
end

function Battle:Log(text) E.Log.Info("Battle: " .. text) end

function Battle:OnBegin()
  local paths = {}
  for _, u in pairs(Config.units) do paths[#paths + 1] = u.template end
  for _, t in pairs(Config.towers) do paths[#paths + 1] = t.template end
  for _, up in pairs(Config.upgrades) do paths[#paths + 1] = up.model end
  XRes.Load(self.level.map, function(map)
    if not map then E.Log.Error("Battle: the map " .. self.level.map .. " could not be loaded") return end
    self.map = map
    XRes.LoadMulti(paths, function(list)
      self.templates = {}
      for i, path in ipairs(paths) do
        if not list[i] then E.Log.Error("Battle: template " .. path .. " could not be loaded") return end
        self.templates[path] = list[i]
      end
      self:Setup()
    end)
  end)
end

function Battle:Setup()
  CameraControl.Init(E.SceneObject.Find("Battle Camera"))
  Units.Init(self)
  Towers.Init(self)
  Hud.Build(self)
  self:SetupGate()
  self:Reset()
  self:FitCamera()
  Stress.Setup(self)
  self.autoBuild = self:ReadAutoBuild()
  self.autoWaves = GamePrefs.GetInt("autoplay.waves", 0)
  self.autoAd = GamePrefs.GetInt("autoplay.ad", 0) > 0
  self.autoplay = #self.autoBuild > 0 or self.autoWaves > 0 or self.app.autoLevels > 0
  self.ready = true
  self:Log("ready: level " .. self.index .. " (" .. self.level.key .. "), " .. #Towers.slots .. " tower slots, " .. #self.waves .. " waves")
  self:Track("level_start")
end

-- The points of the field a player must see: every pad, the roads' corners (not the far points of
-- teleports) and the base.
function Battle:KeyPoints()
  local points = {}
  for _, slot in ipairs(Towers.slots) do
    local p = slot.position
    points[#points + 1] = V3(p.x, 0.3, p.z)
  end
  for _, lane in ipairs({ Config.Land, Config.LandBranch, Config.Air }) do
    local line = self.map:GetLine(lane)
    for i = 0, line.Count - 1 do
      local p = line:Get(i)
      if math.abs(p.x) < 100 and math.abs(p.z) < 100 then points[#points + 1] = V3(p.x, lane == Config.Air and p.y or 0, p.z) end
    end
  end
  local base = E.SceneObject.Find("Base")
  if base then
    local p, s = base.transform.position, base.transform.localScale
    for _, c in ipairs({ { -1, -1 }, { -1, 1 }, { 1, -1 }, { 1, 1 } }) do
      points[#points + 1] = V3(p.x + c[1] * s.x * 0.65, p.y + s.y / 2, p.z + c[2] * s.z * 0.65) -- the roof is wider
    end
  end
  return points
end

-- Fits the camera's default view to the window (again after a resize).
function Battle:FitCamera()
  self.screenWidth, self.screenHeight = E.Screen.width, E.Screen.height
  local blocked, free = Hud.ViewArea()
  local zoom = CameraControl.Fit(self:KeyPoints(), blocked, free)
  if not zoom then return end
  -- Where pad 6 lies tells a reader of the log (and the window tests) where the view put the field.
  local pad = Towers.slots[6] and CameraControl.camera:WorldToScreen(Towers.slots[6].position)
  self:Log(string.format("view fitted to %dx%d (zoom %.2f)", self.screenWidth, self.screenHeight, zoom)
    .. (pad and string.format("; pad 6 at %d,%d", math.floor(pad.x + 0.5), math.floor(pad.y + 0.5)) or ""))
end

function Battle:Track(name, extra)
  local fields = { level = self.index, map = self.level.key, wave = self.wave, gold = self.gold, lives = self.lives }
  local order = { "level", "map", "wave", "gold", "lives" }
  for k, v in pairs(extra or {}) do fields[k] = v order[#order + 1] = k end
  table.sort(order, function(a, b) return a < b end)
  Services.Track(name, fields, order)
end

-- The base's gate: its controller opens it while a ground unit is close to the end of its road and
-- closes it behind; the gate's bridge hears the controller's Open and Closed states.
function Battle:SetupGate()
  local gate = E.SceneObject.Find("Base Gate")
  self.gateControl = gate and gate:GetComponent("AnimationController")
  if not self.gateControl then return end
  LuaBridgeBase.Bind(LuaBridgeType.Base, gate, self, { { BridgeFunc.StateEnter, Battle.OnGateState } })
end

function Battle:OnGateState(state)
  self:Log("gate " .. state.name:lower())
end

function Battle:UpdateGate()
  if not self.gateControl then return end
  self.gateControl:SetBool("open", Units.index:LeastGroundRemain() < 5)
end

function Battle:Reset()
  local level = self.level
  self.difficulty = Levels.Difficulty()
  self.strength = Config.difficulty[self.difficulty].health
  self.gold, self.lives, self.kills = level.gold, level.lives, 0
  self.wave, self.inWave, self.over, self.uncleared = 0, false, false, 0
  self.spawns, self.spawnIndex, self.waveTime = {}, 1, 0
  self.countdown = Config.firstWaveDelay
  self.selected = "gun"
  self.paused = false
  self:SetSpeed(1)
  for _, t in ipairs(level.startingTowers) do
    self.gold = self.gold + Config.towers[t[1]].cost
    Towers.Build(Towers.slots[t[2]], t[1])
  end
  self:StartHelp()
end

-- "kind@slot,kind@slot+": towers that autoplay builds in order as gold allows; each "+" upgrades the
-- tower once built, by one level. autoplay.build.N, when set, takes the place of autoplay.build on level N.
function Battle:ReadAutoBuild()
  local order = {}
  local text = GamePrefs.GetString("autoplay.build." .. self.index, "") or ""
  if text == "" then text = GamePrefs.GetString("autoplay.build", "") or "" end
  for kind, slot, plus in string.gmatch(text, "(%a+)@(%d+)(%+*)") do
    if Config.towers[kind] then
      order[#order + 1] = { kind, tonumber(slot) }
      for _ = 1, #plus do order[#order + 1] = { "upgrade", tonumber(slot) } end
    end
  end
  if #order > 0 then self:Log("autoplay builds " .. #order .. " steps") end
  return order
end

function Battle:SetSpeed(speed)
  if speed ~= self.speed and self.ready then self:Log("speed " .. speed) end
  self.speed = speed
  self:ApplyTime()
end

-- Game time runs at the chosen speed unless something stops it: a pause (Space: the field stays
-- open for building), the pause menu, or a rewarded video over the battle. Sounds that heed the
-- listener pause stop with it.
function Battle:Stopped() return self.paused or self.pauseMenu ~= nil or self.frozen == true end

function Battle:ApplyTime()
  local stopped = self:Stopped()
  Time.scale = stopped and 0 or self.speed
  AudioListener.pause = stopped
end

-- Space and the pause button: time stops, and the player may still build, upgrade and sell.
function Battle:TogglePause()
  if self.over or self.pauseMenu then return end
  self.paused = not self.paused
  self:ApplyTime()
  Hud.ShowPaused(self.paused)
  self:Log(self.paused and "time stopped; building allowed" or "time runs again")
end

-- While a rewarded video or its close screen covers the battle, nothing moves and no key or click
-- reaches the battle.
function Battle:UpdateFreeze()
  local covered = Services.AdCovering()
  if covered == (self.frozen == true) then return end
  self.frozen = covered
  self:ApplyTime()
  self:Log(covered and "frozen while the ad covers it" or "the ad is gone; the battle goes on")
end

function Battle:SelectTowerKind(name)
  self.selected = name
  local kind = Config.towers[name]
  Hud.Say(Lang.Format("say.selected", Lang.Text("tower." .. name), kind.cost), 1.5)
  self:Log("chose " .. name)
  self:HelpDone(1)
end

function Battle:AddGold(amount) self.gold = self.gold + amount end

function Battle:OnTick(dt)
  if not self.ready then return end
  if self.autoAd and Services.AdReady() then
    self.autoAd = false
    self:WatchAd()
  end
  self:UpdateFreeze()
  if self.frozen then return end
  self:HandleInput()
  self:UpdatePreview()
  if not self.over and not self:Stopped() then
    self:RunAutoBuild()
    self:RunAutoplayWaves(dt)
    self:RunWaves(dt)
    self:UpdateGate()
    Towers.Update(dt)
  end
  local realDt = Time.unscaledDelta
  if E.Screen.width ~= self.screenWidth or E.Screen.height ~= self.screenHeight then self:FitCamera() end
  if not self.pauseMenu then CameraControl.Update(realDt) end
  Hud.Update(realDt)
end

function Battle:HandleInput()
  if Input.WasKeyPressed(Key.Escape) then
    if Settings.IsOpen() then Settings.back()
    elseif self.pauseMenu then self:Resume()
    elseif not self.over then self:Pause() end
    return
  end
  if self.pauseMenu or self.over then
    if self.over and Input.WasKeyPressed(Key.R) then self:Restart() end
    return
  end
  if Input.WasKeyPressed(Key.Space) then self:TogglePause() end
  if Input.WasKeyPressed(Key.F) then self:SetSpeed(self.speed == 2 and 1 or 2) end
  if Input.WasKeyPressed(Key.N) then self:CallNextWave() end
  if Input.WasKeyPressed(Key.U) and Towers.selected then self:UpgradeSelected() end
  if Input.WasKeyPressed(Key.T) and Towers.selected then self:NextTargeting() end
  if Input.WasKeyPressed(Key.X) and Towers.selected then self:SellSelected() end
  for i, name in ipairs(Config.towerOrder) do
    if Input.WasKeyPressed(Key["Digit" .. i]) then self:SelectTowerKind(name) end
  end
  if not Input.WasMouseButtonPressed(0) or E.UI.PointerSystem.IsPointerOverUI() then return end
  self:ClickSlot(Towers.SlotAtScreen(CameraControl.camera, Input.mousePosition))
end

-- The pad preview follows the pointer: it is looked for again only when the pointer moved, the
-- chosen kind changed, a pad or tower changed, or the gold crossed the chosen kind's price.
local readMouse = E.Input.ReadMousePosition
local lastX, lastY, lastKind, lastVersion, lastAfford

function Battle:UpdatePreview()
  local x, y = readMouse()
  local kind = self.selected
  local afford = kind ~= nil and self.gold >= Config.towers[kind].cost
  if x == lastX and y == lastY and kind == lastKind and Towers.version == lastVersion and afford == lastAfford then return end
  lastX, lastY, lastKind, lastVersion, lastAfford = x, y, kind, Towers.version, afford
  local slot = nil
  if kind and not self.over and not self.pauseMenu and not E.UI.PointerSystem.IsPointerOverUI() then
    slot = Towers.SlotAtScreen(CameraControl.camera, Input.mousePosition)
  end
  self:PreviewSlot(slot)
end

-- Shows what building the chosen kind on slot would give (a free pad), or nothing.
function Battle:PreviewSlot(slot)
  if slot and not slot.tower and not slot.locked then Towers.ShowPreview(slot, self.selected) else Towers.HidePreview() end
end

-- A click on the field, on slot (nil: on no pad): selects its tower, or builds the chosen kind on
-- it. Also while paused.
function Battle:ClickSlot(slot)
  if not slot then Towers.Select(nil) return end
  if slot.tower then
    Towers.Select(slot.tower)
    self:Log("selected the " .. slot.tower.name .. " tower on pad " .. slot.index)
    return
  end
  Towers.Select(nil)
  local why, n = Towers.Build(slot, self.selected)
  self:Log("click on pad " .. slot.index .. ": " .. (why and Lang.English(why, n) or "built"))
  if why then Hud.Say(Lang.Format("say.cant", Lang.Format(why, n))) return end
  Hud.Say(Lang.Format("say.built", Lang.Text("tower." .. self.selected)), 1.5)
  self:HelpDone(2)
end

function Battle:UpgradeSelected()
  local tower = Towers.selected
  local why, n = Towers.Upgrade(tower)
  if why then Hud.Say(Lang.Format("say.cantupgrade", Lang.Format(why, n))) return end
  Hud.Say(Lang.Format("say.upgraded", Lang.Text("tower." .. tower.name)), 1.5)
  self:HelpDone(4)
end

-- The selected tower's next target rule (the panel's button, T).
function Battle:NextTargeting()
  local tower = Towers.selected
  local rule = Towers.NextTargeting(tower)
  Hud.Say(Lang.Format("say.targeting", Lang.Text("tower." .. tower.name), Lang.Text("target." .. rule)), 1.5)
  self:Log(tower.name .. " on pad " .. tower.slot.index .. " targets " .. rule)
end

-- The first level's help: four prompts (pick a tower, build on a pad, call the wave, upgrade), each
-- gone once the player has done it (or a later one); the last done, the help is kept as done.
Battle.helpSteps = 4

function Battle:StartHelp()
  self.help = nil
  if not self.level.help or GamePrefs.GetInt("help.done", 0) ~= 0 then Hud.ShowHelp(nil) return end
  self.help = 1
  Hud.ShowHelp(self.help, Battle.helpSteps)
end

function Battle:HelpDone(step)
  if not self.help or step < self.help then return end
  self.help = step + 1
  if self.help > Battle.helpSteps then
    self.help = nil
    GamePrefs.SetInt("help.done", 1)
    GamePrefs.Save()
  end
  Hud.ShowHelp(self.help, Battle.helpSteps)
end

-- The rewarded video for bonus gold; the gold comes once it has been watched.
function Battle:WatchAd()
  if self.frozen or self.over then return end
  Services.WatchAd(function(gold)
    self:AddGold(gold)
    Hud.Say(Lang.Format("say.adgold", gold), 2)
    self:Log("ad reward: " .. gold .. " gold")
  end)
end

function Battle:SellSelected()
  local refund = Towers.Sell(Towers.selected)
  Hud.Say(Lang.Format("say.sold", refund), 1.5)
end

function Battle:RunAutoBuild()
  local step = self.autoBuild and self.autoBuild[1]
  if not step then return end
  local slot = Towers.slots[step[2]]
  if step[1] == "upgrade" then
    local tower = slot and slot.tower
    if not tower or tower.level >= Config.maxLevel then table.remove(self.autoBuild, 1) return end
    if self.gold >= Towers.UpgradeCost(tower) then
      Towers.Upgrade(tower)
      table.remove(self.autoBuild, 1)
    end
    return
  end
  if not slot or slot.tower then table.remove(self.autoBuild, 1) return end
  if self.gold >= Config.towers[step[1]].cost and not slot.locked then
    Towers.Build(slot, step[1])
    table.remove(self.autoBuild, 1)
  end
end

-- Waves: the first waits for the player (or its countdown), each later one comes a short break
-- after the one before is cleared, and the player may call the next one early at any time: its
-- units then join those still coming. The spawn list holds every unit still to come, by the time
-- (in seconds of waveTime, which runs while waves run) it enters.
function Battle:RunWaves(dt)
  if self.inWave then
    self.waveTime = self.waveTime + dt
    local spawns = self.spawns
    while self.spawnIndex <= #spawns and spawns[self.spawnIndex].at <= self.waveTime do
      local spawn = spawns[self.spawnIndex]
      Units.Spawn(spawn.kind, spawn.wave)
      if Config.units[spawn.kind].boss then Hud.Say(Lang.Text("say.boss"), 2.5) self:Log("a boss entered in wave " .. spawn.wave) end
      self.spawnIndex = self.spawnIndex + 1
    end
    if self.spawnIndex > #spawns and Units.count == 0 then self:WaveCleared() end
  elseif self.countdown then
    self.countdown = self.countdown - dt
    if self.countdown <= 0 then self:StartWave() end
  end
end

-- Autoplay asks for the first wave a few seconds into the battle, as a player who has built.
function Battle:RunAutoplayWaves(dt)
  if not self.autoplay or self.wave > 0 or not self.countdown then return end
  self.autoWait = (self.autoWait or Config.autoplayFirstWave) - dt
  if self.autoWait <= 0 then
    self.autoWait = nil
    self:CallNextWave()
  end
end

function Battle:HasNextWave() return not self.over and self.wave < #self.waves end

-- The seconds that calling the next wave now saves: the countdown still to run, or, during a wave,
-- the time until its last unit would have entered plus the break after it.
function Battle:TimeSaved()
  if not self.inWave then return math.max(self.countdown or 0, 0) end
  local last = self.spawns[#self.spawns]
  return math.max(last and last.at - self.waveTime or 0, 0) + Config.waveBreak
end

function Battle:EarlyBonus() return math.floor(self:TimeSaved() * Config.earlyGoldPerSecond + 0.5) end

-- "Next wave" (the button and N): the next wave at once, with gold for the time saved. Returns the
-- bonus, or nil when there is no next wave.
function Battle:CallNextWave()
  if self.frozen or not self:HasNextWave() then
    if not self.over and not self.frozen then Hud.Say(Lang.Text("say.nomore"), 1.5) end
    return nil
  end
  local bonus = self:EarlyBonus()
  self:AddGold(bonus)
  self:StartWave()
  if bonus > 0 then
    Hud.Say(Lang.Format("say.early", self.wave, bonus), 2)
    self:Log("wave " .. self.wave .. " called early: +" .. bonus .. " gold")
  end
  return bonus
end

-- The units of wave n in the order they enter, each at its time from the wave's start.
function Battle:WaveSpawns(n)
  local list = {}
  for _, group in ipairs(self.waves[n]) do
    local kind, count, interval, delay = group[1], group[2], group[3], group[4]
    for i = 0, count - 1 do list[#list + 1] = { at = delay + i * interval, kind = kind, wave = n } end
  end
  table.sort(list, function(a, b) return a.at < b.at end)
  return list
end

-- What wave n brings: { kind, count, boss } per kind, in the order the kinds first enter.
function Battle:WaveMakeup(n)
  local makeup, byKind = {}, {}
  local wave = self.waves[n]
  if not wave then return makeup end
  for _, spawn in ipairs(self:WaveSpawns(n)) do
    local entry = byKind[spawn.kind]
    if not entry then
      entry = { kind = spawn.kind, count = 0, boss = Config.units[spawn.kind].boss == true }
      byKind[spawn.kind] = entry
      makeup[#makeup + 1] = entry
    end
    entry.count = entry.count + 1
  end
  return makeup
end

-- Starts the next wave; a wave still running goes on beside it.
function Battle:StartWave()
  self.wave = self.wave + 1
  self.countdown = nil
  if not self.inWave then self.waveTime, self.spawns, self.spawnIndex = 0, {}, 1 end
  self.inWave = true
  self.uncleared = self.uncleared + 1
  local merged = {}
  for i = self.spawnIndex, #self.spawns do merged[#merged + 1] = self.spawns[i] end
  local added = self:WaveSpawns(self.wave)
  for _, spawn in ipairs(added) do
    spawn.at = spawn.at + self.waveTime
    merged[#merged + 1] = spawn
  end
  table.sort(merged, function(a, b) return a.at < b.at end)
  self.spawns, self.spawnIndex = merged, 1
  AudioManager.Play("wave")
  Hud.Say(Lang.Format("say.wave", self.wave), 2)
  self:HelpDone(3)
  self:Log("wave " .. self.wave .. " started with " .. #added .. " units")
end

-- Every wave called so far is over: each pays its bonus.
function Battle:WaveCleared()
  self.inWave = false
  local bonus = Config.waveBonus * self.uncleared
  self.uncleared = 0
  self:AddGold(bonus)
  self:Log("wave " .. self.wave .. " cleared; gold " .. self.gold .. ", lives " .. self.lives)
  Towers.UnlockAfterWave(self.wave)
  if self.autoWaves > 0 and self.wave >= self.autoWaves then
    self:LogHits()
    self:Log("autoplay played " .. self.wave .. " waves")
    E.Application.Quit()
    return
  end
  if self.wave >= #self.waves then self:Finish(true) return end
  self.countdown = Config.waveBreak
  Hud.Say(Lang.Format("say.cleared", self.wave, bonus), 2.5)
end

local effectAt, unturned = V3(0, 0, 0), Q.Identity() -- reused by every kill; the host copies them

function Battle:OnUnitKilled(unit)
  self.kills = self.kills + 1
  self:AddGold(unit.kind.reward)
  local x, y, z = unit.x, unit.y, unit.z -- where it left play
  effectAt.x, effectAt.y, effectAt.z = x, y + 0.5, z
  EffectManager.Generate(nil, effectAt, unturned, Config.effects.death, 0, nil)
  effectAt.y = y + 1.2
  EffectManager.Generate(nil, effectAt, unturned, Config.effects.coin, 0, nil)
  if not self.noFloaters then Floaters.Show("gold", unit.kind.reward, x, y + 1.8, z) end
end

-- A hit that hurt a unit and left it alive: its damage floats up over it.
function Battle:OnUnitHit(unit, amount)
  if self.noFloaters then return end
  local x, y, z = Units.Where(unit)
  Floaters.Show("damage", amount, x, y + 1.3, z)
end

function Battle:OnUnitReachedEnd(unit)
  local cost = unit.kind.boss and 5 or 1
  self.lives = math.max(self.lives - cost, 0)
  AudioManager.Play("lifelost")
  Hud.Say(Lang.Format("say.through", Lang.Text("unit." .. unit.name)), 1.5)
  if self.lives == 0 and not self.over then self:Finish(false) end
end

-- One line per tower kind that fired: its hits, and those that found their target yet damaged nothing.
function Battle:LogHits()
  for _, name in ipairs(Config.towerOrder) do
    local hits = Towers.hits[name]
    if hits then self:Log(name .. " hits " .. hits .. ", on a target that took no damage " .. (Towers.emptyHits[name] or 0)) end
  end
end

function Battle:Score() return self.kills * 10 + self.lives * 25 + math.max(self.wave - 1, 0) * 50 end

function Battle:Finish(won)
  self.over, self.inWave, self.countdown = true, false, nil
  Towers.Select(nil)
  Units.Clear()
  EffectManager.DestroyAllBullet()
  local score = self:Score() + (won and 500 or 0)
  local stars = Levels.StarsFor(won, self.lives, self.level.lives)
  local best = Levels.Record(self.index, score, stars, self.difficulty)
  AudioManager.Play(won and "win" or "lose")
  local hard = self.difficulty == "hard" and " (hard)" or ""
  self:Log((won and "victory" or "defeat") .. " on level " .. self.index .. hard
    .. " with score " .. score .. ", " .. stars .. " stars (best " .. best .. ")")
  self:LogHits()
  self:Track("level_end", { result = won and "victory" or "defeat", score = score, stars = stars })
  self:ShowResult(won, score, stars, best)
  self.app:OnLevelEnded(self.index, won, score)
end

local resultButtonWidth, resultButtonGap = 160, 16

function Battle:ShowResult(won, score, stars, best)
  local root = Screens.Open("result")
  self.result = root
  local title = Screens.SetText(root, "Card/Title", Lang.Text(won and "result.victory" or "result.defeat"))
  title.color = won and E.Color(1, 0.85, 0.3, 1) or E.Color(1, 0.4, 0.4, 1)
  Screens.SetText(root, "Card/Stars", won and Levels.StarText(stars) or "")
  local scoreText = Lang.Format("result.score", score)
  if self.difficulty == "hard" then scoreText = scoreText .. "  (" .. Lang.Text("result.hard") .. ")" end
  Screens.SetText(root, "Card/Score", scoreText)
  Screens.SetText(root, "Card/Best", Lang.Format("result.best", best))
  local nextLevel = self.index + 1
  local hasNext = won and Levels.Get(nextLevel) ~= nil
  -- Winning the last level says so.
  Screens.SetText(root, "Card/Note", (won and not hasNext) and Lang.Format("result.final", Levels.Count()) or "")
  Screens.Find(root, "Card/Next"):SetActive(hasNext)
  Screens.OnClick(root, "Card/Next", function() self.app:PlayLevel(nextLevel) end)
  Screens.OnClick(root, "Card/Retry", function() self:Restart() end)
  Screens.OnClick(root, "Card/Menu", function() self.app:ShowMenu() end)
  -- The buttons shown sit side by side in the middle of the card.
  local shown = hasNext and { "Next", "Retry", "Menu" } or { "Retry", "Menu" }
  local cardWidth = E.UI.UIRect.Of(Screens.Find(root, "Card")).size.x
  local x = (cardWidth - #shown * resultButtonWidth - (#shown - 1) * resultButtonGap) / 2
  for _, name in ipairs(shown) do
    local rect = E.UI.UIRect.Of(Screens.Find(root, "Card/" .. name))
    rect.anchoredPosition = E.Vector2(x, rect.anchoredPosition.y)
    x = x + resultButtonWidth + resultButtonGap
  end
end

-- The pause menu (Esc, Menu): stops the game like a pause, over the field.
function Battle:Pause()
  if self.pauseMenu or self.over then return end
  local root = Screens.Open("pause")
  self.pauseMenu = root
  self:ApplyTime()
  Screens.OnClick(root, "Card/Resume", function() self:Resume() end)
  Screens.OnClick(root, "Card/Restart", function() self:Restart() end)
  Screens.OnClick(root, "Card/Settings", function()
    root:SetActive(false)
    Settings.Open(function() if Screens.Alive(root) then root:SetActive(true) end end)
  end)
  Screens.OnClick(root, "Card/Menu", function() self.app:ShowMenu() end)
  self:Log("paused")
end

function Battle:Resume()
  if not self.pauseMenu then return end
  if Settings.IsOpen() then Screens.Close(Settings.root) Settings.root = nil end
  Screens.Close(self.pauseMenu)
  self.pauseMenu, self.paused = nil, false
  self:ApplyTime()
  Hud.ShowPaused(false)
  self:Log("resumed")
end

function Battle:CloseOverlays()
  if self.pauseMenu then self:Resume() end
  if self.result then Screens.Close(self.result) self.result = nil end
end

function Battle:Restart()
  self:CloseOverlays()
  Towers.Select(nil)
  Units.Clear()
  EffectManager.DestroyAllBullet()
  Towers.Clear()
  Towers.Init(self)
  self:Reset()
  self.autoBuild = self:ReadAutoBuild()
  self.autoWait = nil
  self:Log("restarted")
  self:Track("level_start")
end

-- Leaving for another scene: the screens under "UI" outlive the scene, so they go now.
function Battle:Leave()
  self:CloseOverlays()
  Towers.Select(nil)
  Units.Clear()
  EffectManager.DestroyAllBullet()
  Hud.Destroy()
  self.ready = false
  self:SetSpeed(1)
end

function Battle:OnEnd()
  AudioListener.pause = false
  Hud.Destroy()
end

return Battle
