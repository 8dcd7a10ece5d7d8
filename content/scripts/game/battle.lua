-- The battle: loads the map and templates, runs the waves, keeps gold and lives, handles the
-- player's input and ends in victory or defeat. One Application bridge drives it every frame.
local E = Tollmire.Engine
local Input, Key, Time, V3, Q = E.Input, E.Key, E.Time, E.Vector3, E.Quaternion
local Config = require("game.config")
local Units = require("game.units")
local Towers = require("game.towers")
local Hud = require("game.hud")
local CameraControl = require("game.camera")

local Battle = {}
Battle.__index = Battle

-- Towers the outpost has from the start: kind at slot index.
local startingTowers = { { "gun", 1 }, { "missile", 4 }, { "mortar", 5 } }

function Battle.Start()
  local self = setmetatable({ ready = false }, Battle)
  self.obj = E.SceneObject("Battle")
  LuaBridgeBase.Bind(LuaBridgeType.Application, self.obj, self, {
    { BridgeFunc.Begin, Battle.OnBegin },
    { BridgeFunc.Tick, Battle.OnTick },
  })
  return self
end

function Battle:Log(text) E.Log.Info("Battle: " .. text) end

function Battle:OnBegin()
  for _, s in ipairs(Config.sounds) do AudioManager.RegisterConfig(s[1], s[2], s[3], true, false) end
  local paths = {}
  for _, u in pairs(Config.units) do paths[#paths + 1] = u.template end
  for _, t in pairs(Config.towers) do paths[#paths + 1] = t.template end
  XRes.Load("maps/arena", function(map)
    if not map then E.Log.Error("Battle: the map maps/arena could not be loaded") return end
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
  self.autoBuild = self:ReadAutoBuild()
  self.autoWaves = GamePrefs.GetInt("autoplay.waves", 0)
  self.ready = true
  self:Log("ready: " .. #Towers.slots .. " tower slots, " .. #Config.waves .. " waves")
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
  local near = false
  for unit in pairs(Units.alive) do
    if not unit.air and unit.remain < 5 then near = true break end
  end
  self.gateControl:SetBool("open", near)
end

function Battle:Reset()
  self.gold, self.lives, self.kills = Config.startGold, Config.startLives, 0
  self.wave, self.inWave, self.over = 0, false, false
  self.countdown = Config.firstWaveDelay
  self.selected = "gun"
  self:SetSpeed(1)
  for _, t in ipairs(startingTowers) do
    self.gold = self.gold + Config.towers[t[1]].cost
    Towers.Build(Towers.slots[t[2]], t[1])
  end
end

-- "kind@slot,kind@slot": towers that autoplay builds in order as gold allows.
function Battle:ReadAutoBuild()
  local order = {}
  local text = GamePrefs.GetString("autoplay.build", "") or ""
  for kind, slot in string.gmatch(text, "(%a+)@(%d+)") do
    if Config.towers[kind] then order[#order + 1] = { kind, tonumber(slot) } end
  end
  if #order > 0 then self:Log("autoplay builds " .. #order .. " towers") end
  return order
end

function Battle:SetSpeed(speed)
  if speed > 0 then self.lastSpeed = speed end
  self.speed = speed
  Time.scale = speed
end

function Battle:SelectTower(name)
  self.selected = name
  local kind = Config.towers[name]
  Hud.Say(kind.label .. " tower selected (" .. kind.cost .. " gold)", 1.5)
end

function Battle:AddGold(amount) self.gold = self.gold + amount end

function Battle:OnTick(dt)
  if not self.ready then return end
  local realDt = Time.unscaledDelta
  self:HandleInput()
  if not self.over then
    self:RunAutoBuild()
    self:RunWaves(dt)
    Units.Update()
    self:UpdateGate()
    Towers.Update(dt)
  end
  CameraControl.Update(realDt)
  Hud.Update(realDt)
end

function Battle:HandleInput()
  if Input.WasKeyPressed(Key.Space) then self:SetSpeed(self.speed == 0 and (self.lastSpeed or 1) or 0) end
  if Input.WasKeyPressed(Key.F) then self:SetSpeed(self.speed == 2 and 1 or 2) end
  if Input.WasKeyPressed(Key.N) then self:StartNextWaveNow() end
  if Input.WasKeyPressed(Key.R) and self.over then self:Restart() end
  for i, name in ipairs(Config.towerOrder) do
    if Input.WasKeyPressed(Key["Digit" .. i]) then self:SelectTower(name) end
  end
  if self.over or not Input.WasMouseButtonPressed(0) or E.UI.PointerSystem.IsPointerOverUI() then return end
  local slot = Towers.SlotAtScreen(CameraControl.camera, Input.mousePosition)
  if not slot then return end
  if slot.tower then
    self:Log("picked the " .. slot.tower.name .. " tower on pad " .. slot.index)
    Hud.Say(slot.tower.kind.label .. " tower on pad " .. slot.index, 1.5)
    return
  end
  local why = Towers.Build(slot, self.selected)
  self:Log("click on pad " .. slot.index .. ": " .. (why or "built"))
  if why then Hud.Say("Can't build: " .. why) else Hud.Say(Config.towers[self.selected].label .. " tower built", 1.5) end
end

function Battle:RunAutoBuild()
  local next = self.autoBuild and self.autoBuild[1]
  if not next then return end
  local slot = Towers.slots[next[2]]
  if not slot or slot.tower then table.remove(self.autoBuild, 1) return end
  if self.gold >= Config.towers[next[1]].cost and not slot.locked then
    Towers.Build(slot, next[1])
    table.remove(self.autoBuild, 1)
  end
end

-- Waves: a countdown, then the wave's groups spawn on their schedule; cleared when all are gone.
function Battle:RunWaves(dt)
  if self.inWave then
    self.waveTime = self.waveTime + dt
    while self.spawnIndex <= #self.spawns and self.spawns[self.spawnIndex].at <= self.waveTime do
      Units.Spawn(self.spawns[self.spawnIndex].kind, self.wave)
      self.spawnIndex = self.spawnIndex + 1
    end
    if self.spawnIndex > #self.spawns and Units.count == 0 then self:WaveCleared() end
  elseif self.countdown then
    self.countdown = self.countdown - dt
    if self.countdown <= 0 then self:StartWave() end
  end
end

function Battle:StartNextWaveNow()
  if not self.inWave and not self.over and self.countdown then self.countdown = 0 end
end

function Battle:StartWave()
  self.wave = self.wave + 1
  self.countdown = nil
  self.inWave, self.waveTime, self.spawnIndex = true, 0, 1
  self.spawns = {}
  for _, group in ipairs(Config.waves[self.wave]) do
    local kind, count, interval, delay = group[1], group[2], group[3], group[4]
    for i = 0, count - 1 do self.spawns[#self.spawns + 1] = { at = delay + i * interval, kind = kind } end
  end
  table.sort(self.spawns, function(a, b) return a.at < b.at end)
  AudioManager.Play("wave")
  Hud.Say("Wave " .. self.wave .. "!", 2)
  self:Log("wave " .. self.wave .. " started with " .. #self.spawns .. " units")
end

function Battle:WaveCleared()
  self.inWave = false
  self:AddGold(Config.waveBonus)
  self:Log("wave " .. self.wave .. " cleared; gold " .. self.gold .. ", lives " .. self.lives)
  Towers.UnlockAfterWave(self.wave)
  if self.autoWaves > 0 and self.wave >= self.autoWaves then
    self:LogHits()
    self:Log("autoplay played " .. self.wave .. " waves")
    E.Application.Quit()
    return
  end
  if self.wave >= #Config.waves then self:Finish(true) return end
  self.countdown = Config.waveBreak
  Hud.Say("Wave " .. self.wave .. " cleared  +" .. Config.waveBonus .. " gold", 2.5)
end

function Battle:OnUnitKilled(unit)
  self.kills = self.kills + 1
  self:AddGold(unit.kind.reward)
  local p = unit.position
  EffectManager.Generate(nil, p + V3(0, 0.5, 0), Q.Identity(), Config.effects.death, 0, nil)
  EffectManager.Generate(nil, p + V3(0, 1.2, 0), Q.Identity(), Config.effects.coin, 0, nil)
end

function Battle:OnUnitReachedEnd(unit)
  self.lives = math.max(self.lives - 1, 0)
  AudioManager.Play("lifelost")
  Hud.Say("A " .. unit.name .. " got through!", 1.5)
  if self.lives == 0 and not self.over then self:Finish(false) end
end

-- One line per tower kind that fired: its hits, and those that found their target yet damaged nothing.
function Battle:LogHits()
  for _, name in ipairs(Config.towerOrder) do
    local hits = Towers.hits[name]
    if hits then self:Log(name .. " hits " .. hits .. ", on a target that took no damage " .. (Towers.emptyHits[name] or 0)) end
  end
end

function Battle:Score() return self.kills * 10 + self.lives * 25 + (self.wave - 1) * 50 end

function Battle:Finish(won)
  self.over, self.inWave, self.countdown = true, false, nil
  Units.Clear()
  EffectManager.DestroyAllBullet()
  local score = self:Score() + (won and 500 or 0)
  local best = math.max(GamePrefs.GetInt("best.score", 0), score)
  local bestWave = math.max(GamePrefs.GetInt("best.wave", 0), won and #Config.waves or self.wave)
  GamePrefs.SetInt("best.score", best)
  GamePrefs.SetInt("best.wave", bestWave)
  GamePrefs.Save()
  AudioManager.Play(won and "win" or "lose")
  self:Log((won and "victory" or "defeat") .. " with score " .. score .. " (best " .. best .. ")")
  self:LogHits()
  Hud.ShowEnd(won, score, best, bestWave)
end

function Battle:Restart()
  Hud.HideEnd()
  Units.Clear()
  EffectManager.DestroyAllBullet()
  Towers.Clear()
  Towers.Init(self)
  self:Reset()
  self:Log("restarted")
end

return Battle
