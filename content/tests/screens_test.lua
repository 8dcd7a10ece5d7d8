-- The pause menu and the settings: pausing stops game time and sound, settings reach the audio
-- manager and the preferences, and a language switch rewrites the labels of open screens.
local Screens = require("game.screens")
local Settings = require("game.settings")
local Lang = require("game.lang")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine

local T = {}

local restorePrefs, languageBefore, levelsBefore

function T.setup()
  restorePrefs = Fixture.KeepPrefs({ ["settings.volume.0"] = 100, ["settings.volume.1"] = 100, ["settings.volume.2"] = 100,
    ["settings.mute"] = 0 }, { "settings.language" })
  languageBefore = Lang.current
  levelsBefore = {}
  for i = 0, 2 do levelsBefore[i] = AudioManager.GetVolumeLevel(i) end
end

function T.teardown()
  Lang.Set(languageBefore)
  Screens.Relocalize()
  for i = 0, 2 do AudioManager.SetVolumeLevel(i, levelsBefore[i]) end
  AudioManager.Mute(false)
  Settings.unsaved = false
  restorePrefs()
  E.Audio.AudioListener.pause = false
  Fixture.Clean()
end

function T.test_pause_stops_time_and_sound_and_resume_brings_back_the_speed()
  Fixture.PreloadScreens()
  local battle = Fixture.Battle(0)
  battle:SetSpeed(2)
  battle:Pause()
  Equal(0, E.Time.scale, "time while paused")
  Equal(true, E.Audio.AudioListener.pause, "sound while paused")
  assert(Screens.Alive(battle.pauseMenu), "the pause menu is open")
  battle:Pause()
  battle:Resume()
  Equal(2, E.Time.scale, "the speed before the pause")
  Equal(false, E.Audio.AudioListener.pause, "sound after the pause")
  Equal(false, Screens.Alive(battle.pauseMenu), "the pause menu is closed")
end

function T.test_volumes_and_mute_reach_the_audio_manager_and_are_kept()
  Settings.SetVolume(0, 1) -- a known start, whatever the preferences held
  Settings.SetVolume(0, 0.25)
  Settings.SetVolume(2, 1)
  Equal(0.25, AudioManager.GetVolumeLevel(0), "class 0")
  Equal(25, GamePrefs.GetInt("settings.volume.0", -1), "kept class 0")
  Equal(true, Settings.unsaved, "written once the drag is over")
  Settings.Tick()
  Equal(false, Settings.unsaved, "written")
  AudioManager.SetVolumeLevel(0, 1)
  Settings.Apply()
  Equal(0.25, AudioManager.GetVolumeLevel(0), "class 0 read back from the preferences")
  Settings.SetMute(true)
  Equal(1, GamePrefs.GetInt("settings.mute", 0), "kept mute")
  Settings.SetMute(false)
end

function T.test_a_language_switch_rewrites_the_labels_of_open_screens()
  Fixture.PreloadScreens()
  local root = Screens.Open("pause")
  local title = Screens.Get(root, "Card/Title", "Label")
  local resume = Screens.Get(root, "Card/Resume/Caption", "Label")
  Equal("Paused", title.text, "English")
  Settings.SetLanguage("ru")
  Equal("Пауза", title.text, "Russian title")
  Equal("Продолжить", resume.text, "Russian button")
  Equal("ru", GamePrefs.GetString("settings.language", ""), "kept language")
  -- A screen opened afterwards starts in the chosen language.
  local other = Screens.Open("mainmenu")
  Equal("Играть", Screens.Get(other, "Card/Play/Caption", "Label").text, "a new screen")
  Settings.SetLanguage("de")
  Equal("Weiter", resume.text, "German")
  Equal(false, Lang.Set("xx"), "an unknown language is refused")
  Equal("de", Lang.current, "the language stays")
  Screens.Close(root)
  Screens.Close(other)
end

return T
