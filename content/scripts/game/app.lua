-- The game's flow: start-up, the main menu over the first map, the level select, settings, and the
-- battles. One persistent Application bridge ("Game Flow") lives for the whole run.
--
-- Autoplay for tests: the preference autoplay.levels (N > 0) plays levels 1..N in order from the
-- menu, each to its end, then quits logging "autoplay played N levels"; autoplay.first (N) makes
-- it begin with level N; autoplay.loop (1) goes on from the first level after the last, until N
-- levels have been played. autoplay.waves (N > 0) starts that level at once and quits after N waves.
-- autoplay.ad (1) watches the rewarded video in the battle as soon as one is ready (Android only).
local E = Tollmire.Engine
local Input, Key = E.Input, E.Key
local Config = require("game.config")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Levels = require("game.levels")
local Settings = require("game.settings")
local Services = require("game.services")
local Stress = require("game.stress")

local App = {}
App.__index = App

local backdropScene = "arena"

-- freshScene: the scene just loaded, on which nothing has been played yet.
function App.Start(freshScene)
  local self = setmetatable({ freshScene = freshScene }, App)
  self.obj = E.SceneObject("Game Flow")
  self.obj:KeepAcrossSceneLoads()
  LuaBridgeBase.Bind(LuaBridgeType.Application, self.obj, self, {
    { BridgeFunc.Begin, App.OnBegin },
    { BridgeFunc.Tick, App.OnTick },
  })
  App.current = self
  return self
end

function App:Log(text) E.Log.Info("Game: " .. text) end

function App:OnBegin()
  Lang.Install()
  Settings.Apply()
  -- Not cached: a kept playback object keeps the volume of its first play, and these sounds are rare
  -- enough that a fresh object per play costs nothing, so a volume change applies from the next play.
  for _, s in ipairs(Config.sounds) do AudioManager.RegisterConfig(s[1], s[2], s[3], false, s[4] == true) end
  Services.Init(self.obj)
  self.autoLevels = GamePrefs.GetInt("autoplay.levels", 0)
  self.autoWaves = GamePrefs.GetInt("autoplay.waves", 0)
  -- autoplay.first: the level that autoplay begins with (1 by default).
  self.autoFirst = math.max(1, math.min(GamePrefs.GetInt("autoplay.first", 1), Levels.Count()))
  self.autoLoop = GamePrefs.GetInt("autoplay.loop", 0) > 0
  self.played = 0
  Screens.Preload(function(ok)
    if not ok then return end
    if (self.autoWaves > 0 or Stress.Enabled()) and self.autoLevels <= 0 then self:PlayLevel(self.autoFirst) return end
    self:ShowMenu()
  end)
end

function App:OnTick()
  Settings.Tick()
  if Input.WasKeyPressed(Key.P) then self:TakePhoto() end
  self:UpdateNote(E.Time.unscaledDelta)
  if self.menu then
    if not Settings.IsOpen() then self:MenuKeys()
    elseif Input.WasKeyPressed(Key.Escape) then Settings.back() end
  end
  if self.autoNext then
    self.autoNext = self.autoNext - E.Time.unscaledDelta
    if self.autoNext <= 0 then
      self.autoNext = nil
      self:PlayLevel((self.autoFirst - 1 + self.played) % Levels.Count() + 1)
    end
  end
end

-- A screenshot into the photo album (P, or the battle's Photo button), and a short note of how it went.
function App:TakePhoto()
  Services.Screenshot(function(ok) self:Note(Lang.Text(ok and "say.photo" or "say.nophoto")) end)
end

local noteSeconds = 1.5

-- A short note at the bottom of the screen, over every screen.
function App:Note(text)
  if not Screens.Alive(self.note) then
    if not Screens.templates.note then return end -- before the screens have loaded
    self.note = Screens.Open("note")
    if not self.note then return end
    self.noteText = Screens.Get(self.note, "Box/Text", "Label")
  end
  self.note:SetActive(true)
  self.noteText.text = text
  self.noteTime = noteSeconds
end

function App:UpdateNote(realDt)
  if not self.noteTime then return end
  self.noteTime = self.noteTime - realDt
  if self.noteTime <= 0 then
    self.noteTime = nil
    if Screens.Alive(self.note) then self.note:SetActive(false) end
  end
end

-- The main menu, over the first map's scene.
function App:ShowMenu()
  self:CloseMenus()
  self:LeaveBattle()
  E.Time.scale = 1
  local function open()
    self:OpenMainMenu()
    if self.autoLevels > 0 and self.played == 0 then self:PlayLevel(self.autoFirst) end
  end
  if self.freshScene == backdropScene then open() return end
  XRes.LoadScene(backdropScene, function(ok)
    if not ok then E.Log.Error("Game: the menu's scene " .. backdropScene .. " could not be loaded") return end
    self.freshScene = backdropScene
    open()
  end)
end

function App:OpenMainMenu()
  local root = Screens.Open("mainmenu")
  self.menu = root
  Screens.OnClick(root, "Card/Play", function() self:PlayLevel(Levels.NextToPlay()) end)
  Screens.OnClick(root, "Card/Levels", function() self:OpenLevelSelect() end)
  Screens.OnClick(root, "Card/Settings", function() self:OpenSettings() end)
  Screens.OnClick(root, "Card/Quit", function() self:Quit() end)
  self:RefreshMenu()
end

function App:RefreshMenu()
  if not self.menu then return end
  Screens.SetText(self.menu, "Card/Best", Lang.Format("menu.best", GamePrefs.GetInt("best.score", 0), Levels.TotalStars(), 3 * Levels.Count()))
  Screens.SetText(self.menu, "Card/Daily", Services.ReminderText())
end

function App:MenuKeys()
  if self.levelSelect then
    if Input.WasKeyPressed(Key.Escape) then self:CloseLevelSelect() end
    return
  end
  if Input.WasKeyPressed(Key.Enter) then self:PlayLevel(Levels.NextToPlay())
  elseif Input.WasKeyPressed(Key.L) then self:OpenLevelSelect()
  elseif Input.WasKeyPressed(Key.O) then self:OpenSettings()
  end
end

function App:OpenSettings()
  if self.menu then self.menu:SetActive(false) end
  Settings.onLanguage = function() self:RefreshMenu() end
  Settings.Open(function()
    Settings.onLanguage = nil
    if self.menu then self.menu:SetActive(true) self:RefreshMenu() end
  end)
end

-- The level select: the difficulty, and a recycling list with one card per level.
function App:OpenLevelSelect()
  if self.levelSelect then return end
  if self.menu then self.menu:SetActive(false) end
  local root = Screens.Open("levelselect")
  self.levelSelect = root
  Screens.OnClick(root, "Card/Back", function() self:CloseLevelSelect() end)
  self.difficultyButtons = {}
  for _, d in ipairs(Levels.difficulties) do
    local path = "Card/" .. d:sub(1, 1):upper() .. d:sub(2)
    Screens.OnClick(root, path, function() self:ChooseDifficulty(d) end)
    self.difficultyButtons[d] = Screens.Get(root, path, "Image")
  end
  self:ShowDifficulty()
  -- The recycling list and its card template are set up by the screen's template.
  local poolObj = Screens.Find(root, "Card/Pool")
  local pool = poolObj:GetComponent("VerticalScrollPool")
  poolObj:SetActive(true)
  local wired = {}
  pool:InitPool(Levels.Count(), function(index, card)
    self:FillLevelCard(index, card)
    -- A card keeps its button when it is recycled, so each card object is wired once (the table holds
    -- its handle, so the same object comes back as the same key); its name, "obj[N]", says which level
    -- it shows at the time of the click.
    if not wired[card] then
      wired[card] = true
      local button = card.transform:Find("Play").sceneObject:GetComponent("Button")
      button:AddClickListener(function()
        local level = tonumber(string.match(card.name, "%d+"))
        if level and Levels.IsUnlocked(level) then self:PlayLevel(level) end
      end)
      Lang.Apply(card)
    end
  end)
  self.levelPool = pool
  self.levelCards = wired
  self:Log("level select shows " .. Levels.Count() .. " levels")
end

local chosenColor, idleColor = E.Color(0.85, 0.6, 0.15, 0.95), E.Color(0.2, 0.24, 0.32, 0.95)

function App:ShowDifficulty()
  local current = Levels.Difficulty()
  for d, image in pairs(self.difficultyButtons) do image.color = d == current and chosenColor or idleColor end
end

-- Normal or hard: kept at once, and the cards show that difficulty's best score and stars.
function App:ChooseDifficulty(d)
  if not Levels.SetDifficulty(d) then return end
  self:ShowDifficulty()
  for card in pairs(self.levelCards or {}) do
    local level = tonumber(string.match(card.name, "%d+"))
    if level and Screens.Alive(card) then self:FillLevelCard(level, card) end
  end
  self:Log("difficulty " .. d)
end

function App:FillLevelCard(index, card)
  local level = Levels.Get(index)
  local function set(path, text) card.transform:Find(path).sceneObject:GetComponent("Label").text = text end
  local open = Levels.IsUnlocked(index)
  local best = Levels.BestScore(index)
  set("Name", Lang.Text("level." .. level.key))
  set("Detail", Lang.Format("levels.detail", #level.waves, level.lives, level.gold))
  set("Best", best > 0 and Lang.Format("levels.best", best) or Lang.Text("levels.nobest"))
  local stars = Levels.Stars(index)
  set("Stars", Levels.StarText(stars))
  set("Lock", open and "" or Lang.Format("levels.locked", index - 1))
  card.transform:Find("Play").sceneObject:SetActive(open)
  card:GetComponent("Image").color = open and E.Color(0.16, 0.19, 0.27, 1) or E.Color(0.12, 0.12, 0.14, 1)
end

function App:CloseLevelSelect()
  Screens.Close(self.levelSelect)
  self.levelSelect, self.levelPool = nil, nil
  if self.menu then self.menu:SetActive(true) end
end

function App:CloseMenus()
  if Settings.IsOpen() then Screens.Close(Settings.root) Settings.root = nil end
  if self.levelSelect then Screens.Close(self.levelSelect) self.levelSelect = nil end
  if self.menu then Screens.Close(self.menu) self.menu = nil end
end

-- Loads the level's map, then its scene, and starts the battle on it.
function App:PlayLevel(index)
  local level = Levels.Get(index)
  if not level then E.Log.Error("Game: no level " .. tostring(index)) return end
  -- A second request while one level loads (Enter and a click in one frame) is dropped.
  if self.loading then return end
  self.loading = true
  self:CloseMenus()
  self:LeaveBattle()
  self:Log("level " .. index .. " (" .. level.key .. ") starting")
  XRes.Load(level.map, function(map)
    if not map then self.loading = false E.Log.Error("Game: the map " .. level.map .. " could not be loaded") return end
    local function start(ok)
      self.loading, self.freshScene = false, nil
      if not ok then E.Log.Error("Game: the scene " .. map.sceneName .. " could not be loaded") return end
      -- A scene switch releases the map's bundle; the battle loads its map again from the new one.
      self.battle = require("game.battle").Start(self, index, level)
    end
    -- The menu's backdrop is the first level's scene: nothing stands on it yet, so it serves as it is.
    if self.freshScene == map.sceneName then start(true) else XRes.LoadScene(map.sceneName, start) end
  end)
end

-- Called by the battle when it ends; autoplay goes on with the next level or quits.
function App:OnLevelEnded(_index, _won, _score)
  if self.autoLevels <= 0 then return end
  self.played = self.played + 1
  local last = self.autoLoop and self.autoLevels or math.min(self.autoLevels, Levels.Count() - self.autoFirst + 1)
  if self.played >= last then
    self:Log("autoplay played " .. self.played .. " levels")
    E.Application.Quit()
  else
    self.autoNext = 0.5
  end
end

function App:LeaveBattle()
  if self.battle then self.battle:Leave() end
  self.battle = nil
end

function App:Quit()
  self:Log("quit from the menu")
  GamePrefs.Save()
  E.Application.Quit()
end

return App
