-- The player's settings, kept in the preferences: the three volume classes (0..100), mute, language,
-- the frame-rate display and full screen. Apply() hands them to the host at start-up (a first start takes the system language when the game has its texts); the settings
-- screen changes them one by one and saves at once.
local E = Tollmire.Engine
local Lang = require("game.lang")
local Screens = require("game.screens")

local Settings = {}

local function volumeKey(i) return "settings.volume." .. i end

function Settings.Volume(i) return math.max(0, math.min(100, GamePrefs.GetInt(volumeKey(i), 100))) end

local function flag(name, default) return GamePrefs.GetInt("settings." .. name, default and 1 or 0) ~= 0 end

local function setFlag(name, on) GamePrefs.SetInt("settings." .. name, on and 1 or 0) end

-- The language of a first start: the system's (the desktop's, or the player's --language) when the
-- game has its texts, else English.
function Settings.SystemLanguage()
  local L = E.SystemLanguage
  local codes = { [L.English] = "en", [L.German] = "de", [L.Russian] = "ru" }
  return codes[E.Application.systemLanguage] or "en"
end

function Settings.Apply()
  for i = 0, 2 do AudioManager.SetVolumeLevel(i, Settings.Volume(i) / 100) end
  AudioManager.Mute(flag("mute", false))
  -- A language that was never chosen (missing, or stored as nil) is the system's.
  Lang.Set(GamePrefs.GetString("settings.language", nil) or Settings.SystemLanguage())
  E.Log.Info("Settings: language " .. Lang.current)
  E.Application.showFrameRate = flag("fps", false)
  E.Screen.fullScreen = flag("fullscreen", false)
end

-- A slider moves every frame while it is dragged: the level applies at once, and the preferences
-- are written once the drag is over (Tick), not once a frame.
function Settings.SetVolume(i, value)
  local percent = math.floor(value * 100 + 0.5)
  if percent == Settings.Volume(i) and GamePrefs.GetInt(volumeKey(i), -1) == percent then return end
  GamePrefs.SetInt(volumeKey(i), percent)
  AudioManager.SetVolumeLevel(i, percent / 100)
  Settings.unsaved = true
  E.Log.Info("Settings: volume " .. i .. " " .. percent)
end

-- Called every frame: writes volume changes once the pointer is let go.
function Settings.Tick()
  if Settings.unsaved and not E.Input.IsMouseButtonHeld(0) then
    Settings.unsaved = false
    GamePrefs.Save()
  end
end

function Settings.SetMute(on)
  setFlag("mute", on)
  AudioManager.Mute(on)
  GamePrefs.Save()
  E.Log.Info("Settings: mute " .. tostring(on))
end

function Settings.SetLanguage(code)
  if code == Lang.current or not Lang.Set(code) then return end
  GamePrefs.SetString("settings.language", code)
  GamePrefs.Save()
  local labels = Screens.Relocalize()
  E.Log.Info("Settings: language " .. code .. ", " .. labels .. " labels rewritten")
  if Settings.onLanguage then Settings.onLanguage() end
end

function Settings.SetFrameRateShown(on)
  setFlag("fps", on)
  E.Application.showFrameRate = on
  GamePrefs.Save()
  E.Log.Info("Settings: frame rate shown " .. tostring(on))
end

function Settings.SetFullScreen(on)
  setFlag("fullscreen", on)
  E.Screen.fullScreen = on
  GamePrefs.Save()
  E.Log.Info("Settings: full screen " .. tostring(on))
end

-- Opens the settings screen over whatever is showing; onBack runs when it closes.
function Settings.Open(onBack)
  local root = Screens.Open("settings")
  if not root then return end
  for i = 0, 2 do
    local slider = Screens.Get(root, "Card/Volume " .. i .. "/Track", "Slider")
    local value = Screens.Get(root, "Card/Volume " .. i .. "/Value", "Label")
    slider:SetValueSilently(Settings.Volume(i) / 100)
    value.text = Settings.Volume(i) .. " %"
    slider:AddValueChangedListener(function(v)
      Settings.SetVolume(i, v)
      value.text = Settings.Volume(i) .. " %"
    end)
  end
  local function toggle(path, on, onChange)
    local t = Screens.Get(root, path, "Toggle")
    t:SetOnSilently(on)
    t:AddValueChangedListener(onChange)
    return t
  end
  toggle("Card/Mute", flag("mute", false), Settings.SetMute)
  toggle("Card/Fps", flag("fps", false), Settings.SetFrameRateShown)
  toggle("Card/Full Screen", flag("fullscreen", false), Settings.SetFullScreen)
  -- The language list shows each language in its own words, in the order of Lang.codes.
  local languages = Screens.Get(root, "Card/Language Box", "Dropdown")
  for i, code in ipairs(Lang.codes) do
    if code == Lang.current then languages:SetValueSilently(i - 1) end
  end
  languages.onValueChanged:AddListener(function(i) Settings.SetLanguage(Lang.codes[i + 1]) end)
  local function back()
    Settings.unsaved = false
    GamePrefs.Save()
    Screens.Close(root)
    Settings.root = nil
    if onBack then onBack() end
  end
  Screens.OnClick(root, "Card/Back", back)
  Settings.root, Settings.back = root, back
  return root
end

function Settings.IsOpen() return Screens.Alive(Settings.root) end

return Settings
