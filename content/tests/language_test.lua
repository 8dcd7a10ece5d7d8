-- Every text the game shows, in every language: the tables are complete, and a walk through every
-- screen (menus, level select, settings, pause, result, and the battle's display with its panels,
-- prompts, previews and messages) finds no English where a translation is due and no label whose
-- text does not fit its box.
local Config = require("game.config")
local Levels = require("game.levels")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Settings = require("game.settings")
local Services = require("game.services")
local Towers = require("game.towers")
local Hud = require("game.hud")
local App = require("game.app")
local Battle = require("game.battle")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine

local T = {}

function T.teardown()
  Hud.Destroy()
  Lang.Set("en")
  Levels.SetDifficulty("normal")
  Services.reminder = nil
  local ui = E.SceneObject.Find("UI")
  if ui then
    for i = ui.transform.childCount - 1, 0, -1 do
      local obj = ui.transform:GetChild(i).sceneObject
      if obj:GetComponent("Canvas") then Screens.Close(obj) end
    end
  end
  Fixture.Clean()
end

-- The format directives of a text, in order ("%d %s").
local function directives(text)
  local list = {}
  for d in text:gmatch("%%[%-%d%.]*[dsf]") do list[#list + 1] = d:sub(-1) end
  return table.concat(list, " ")
end

function T.test_every_language_has_every_text_with_the_same_blanks()
  for _, code in ipairs(Lang.codes) do
    for _, key in ipairs(Lang.Keys("en")) do
      local text = Lang.TextIn(code, key)
      assert(text, code .. " has no text for " .. key)
      Equal(directives(Lang.TextIn("en", key)), directives(text), code .. " " .. key .. "'s blanks")
    end
    for _, key in ipairs(Lang.Keys(code)) do assert(Lang.TextIn("en", key), code .. " has a text no English one has: " .. key) end
  end
end

-- A Lua pattern that matches a text made from an English text with any values in its blanks.
local function pattern(text)
  local p = text:gsub("[%%%^%$%(%)%.%[%]%*%+%-%?]", "%%%0")
  p = p:gsub("%%%%[%%%-%d%.]*d", "%%-?%%d+"):gsub("%%%%[%%%-%d%.]*f", "%%-?[%%d%%.]+"):gsub("%%%%s", ".-")
  return "^" .. p .. "$"
end

-- English texts that a language says otherwise, as patterns; and words of the Latin script that a
-- Russian text may hold (names, keys, the game's title).
local function englishOnly(code)
  local list = {}
  for _, key in ipairs(Lang.Keys("en")) do
    local en = Lang.TextIn("en", key)
    if Lang.TextIn(code, key) ~= en and en:find("%a%a") then list[#list + 1] = { key, pattern(en) } end
  end
  return list
end
local latinAllowed = { Tollmire = true, Enter = true, Esc = true, English = true, Deutsch = true, FPS = true }

local function labelsUnder(t, out)
  local obj = t.sceneObject
  if obj.isDestroyed or not obj.activeInTree then return out end -- a closed screen goes at the frame's end
  local label = obj:GetComponent("Label")
  if label and label.text ~= "" then out[#out + 1] = label end
  for i = 0, t.childCount - 1 do labelsUnder(t:GetChild(i), out) end
  return out
end

local checked, faults = 0, {}

local function expect(ok, fault)
  if not ok then faults[#faults + 1] = fault end
end

-- Every label showing under the interface's root: its text fits, and is not English where the
-- language says otherwise.
local function check(where)
  local code = Lang.current
  local english = code ~= "en" and englishOnly(code) or {}
  for _, label in ipairs(labelsUnder(E.SceneObject.Find("UI").transform, {})) do
    local text, size = label.text, label.rect.size
    local name = code .. " " .. where .. ": \"" .. text .. "\" (" .. label.sceneObject.name .. ")"
    if label.wrap then
      expect(label.preferredHeight <= size.y + 1, name .. " needs " .. label.preferredHeight .. " of its " .. size.y .. " high box")
    else
      expect(label.preferredWidth <= size.x + 1, name .. " needs " .. label.preferredWidth .. " of its " .. size.x .. " wide box")
    end
    for _, e in ipairs(english) do
      expect(not text:find(e[2]), name .. " is the English text of " .. e[1])
    end
    if code == "ru" then
      for word in text:gmatch("%a%a%a+") do expect(latinAllowed[word], name .. " holds the English word " .. word) end
    end
    checked = checked + 1
  end
end

-- Closed screens go at the end of the frame.
local function closed()
  coroutine.yield()
  coroutine.yield()
end

-- A battle of level index with its display, for the display's screens.
local function battleOf(index, app)
  local battle = Fixture.Battle(1000)
  battle.level, battle.index, battle.waves, battle.app = Levels.Get(index), index, Levels.Get(index).waves, app
  battle.speed, battle.selected = 1, "gun"
  Hud.Build(battle)
  return battle
end

-- Sample values for the blanks of a message.
local samples = { d = 25, s = nil, f = 7.5 }
local function sampleFormat(key)
  local args = {}
  for d in Lang.TextIn("en", key):gmatch("%%[%-%d%.]*([dsf])") do
    args[#args + 1] = d == "s" and Lang.Text("tower.missile") or samples[d]
  end
  return Lang.Format(key, table.unpack(args))
end

local function walkDisplay(app)
  local battle = battleOf(1, app)
  battle:Reset()
  battle.countdown = 18
  Hud.Update(0.016)
  check("the battle's start, with its countdown and first prompt")
  for step = 1, Battle.helpSteps do
    Hud.ShowHelp(step, Battle.helpSteps)
    check("help prompt " .. step)
  end
  Hud.ShowHelp(nil)
  for _, name in ipairs(Config.towerOrder) do
    Hud.ShowTooltip(name)
    check("the " .. name .. " button's tooltip")
  end
  Hud.ShowTooltip(nil)
  battle.paused = true
  Hud.Update(0.016)
  check("the pause banner")
  battle.paused = false
  -- The tower panel at each level and with each target rule.
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "missile")
  Towers.Select(slot.tower)
  for level = 1, Config.maxLevel do
    for _ = 1, #Config.targeting do
      Towers.NextTargeting(slot.tower)
      Hud.Update(0.016)
      check("the tower panel at level " .. level)
    end
    Towers.Upgrade(slot.tower)
  end
  Towers.Select(nil)
  -- Every message the battle can say, and why a build or upgrade is refused.
  for _, key in ipairs(Lang.Keys("en")) do
    if key:find("^say%.") then
      local text = sampleFormat(key)
      if key == "say.cant" or key == "say.cantupgrade" then
        for _, why in ipairs({ "why.taken", "why.locked", "why.gold", "why.top" }) do
          Hud.Say(Lang.Format(key, Lang.Format(why, 12)))
          check("the message " .. key .. " " .. why)
        end
      else
        Hud.Say(text)
        check("the message " .. key)
      end
    end
  end
  -- And as the battle says them: units that get through, refused builds and upgrades.
  for name in pairs(Config.units) do
    battle.lives = 99
    battle:OnUnitReachedEnd({ name = name, kind = Config.units[name] })
    check("a " .. name .. " got through")
  end
  local locked
  for index in pairs(battle.level.lockedSlots) do locked = Towers.slots[index] end
  battle.selected = "beam"
  battle:ClickSlot(locked)
  check("a build on a locked pad")
  battle.gold = 0
  battle:ClickSlot(Fixture.FreeSlot())
  check("a build without the gold")
  battle:ClickSlot(slot) -- selects the tower at the top level
  battle:UpgradeSelected()
  check("an upgrade at the top")
  Towers.Select(nil)
  Hud.Say("")
  -- The next-wave preview of every wave of every level.
  for _, level in ipairs(Levels.list) do
    battle.waves = level.waves
    for wave = 0, #level.waves - 1 do
      battle.wave = wave
      Hud.Update(0.016)
      check("the preview of " .. level.key .. "'s wave " .. (wave + 1))
    end
  end
  Hud.Destroy()
  Fixture.Clean()
  closed()
  -- The result: a defeat, a win with a next level, and the last level won on hard.
  for _, r in ipairs({ { 1, false, 0 }, { 1, true, 2 }, { Levels.Count(), true, 3, "hard" } }) do
    battle = battleOf(r[1], app)
    battle.difficulty = r[4] or "normal"
    battle:ShowResult(r[2], 12345, r[3], 23456)
    check("the result of level " .. r[1] .. (r[2] and " won" or " lost"))
    Screens.Close(battle.result)
    Hud.Destroy()
    Fixture.Clean()
    closed()
  end
end

function T.test_every_screen_in_every_language_is_translated_and_fits()
  Fixture.PreloadScreens()
  Services.reminder = 1 -- the menu's reminder line shows as on the phone
  for _, code in ipairs(Lang.codes) do
    Lang.Set(code)
    closed()
    local app = setmetatable({ autoLevels = 0, played = 0 }, App)
    app:OpenMainMenu()
    check("the main menu")
    app:OpenLevelSelect()
    for _ = 1, 10 do coroutine.yield() end -- the list makes its cards over the next frames
    check("the level select")
    app:ChooseDifficulty("hard")
    check("the level select on hard")
    app:ChooseDifficulty("normal")
    app:CloseLevelSelect()
    app:CloseMenus()
    closed()
    local settings = Settings.Open()
    check("the settings")
    Screens.Close(settings)
    Settings.root = nil
    closed()
    local pause = Screens.Open("pause")
    check("the pause menu")
    Screens.Close(pause)
    closed()
    app:Note(Lang.Text("say.photo"))
    check("the photo note")
    app:Note(Lang.Text("say.nophoto"))
    check("the photo note on failure")
    Screens.Close(app.note)
    closed()
    walkDisplay(app)
  end
  assert(#faults == 0, #faults .. " faults:\n" .. table.concat(faults, "\n"))
  assert(checked > 500, "only " .. checked .. " labels were looked at")
end

return T
