-- The finish: stars drawn as stars, the result screen's buttons in the middle and a word for the
-- last win, volume sliders that show their value, no frame counter on a fresh profile, and hit
-- counts that start again with each level.
local Levels = require("game.levels")
local Lang = require("game.lang")
local Screens = require("game.screens")
local Settings = require("game.settings")
local Towers = require("game.towers")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine

local T = {}

function T.teardown() Fixture.Clean() end

function T.test_stars_are_star_glyphs_filled_for_those_won()
  local cases = { { 0, "☆ ☆ ☆" }, { 1, "★ ☆ ☆" }, { 2, "★ ★ ☆" }, { 3, "★ ★ ★" } }
  for _, c in ipairs(cases) do Equal(c[2], Levels.StarText(c[1]), c[1] .. " stars") end
end

-- The visible buttons of the result card: their left and right edges, in the card's units.
local function buttonSpan(root)
  local card = E.UI.UIRect.Of(Screens.Find(root, "Card")).size.x
  local left, right, shown = math.huge, -math.huge, 0
  for _, name in ipairs({ "Next", "Retry", "Menu" }) do
    local obj = Screens.Find(root, "Card/" .. name)
    if obj.activeFlag then
      local r = E.UI.UIRect.Of(obj)
      left, right, shown = math.min(left, r.anchoredPosition.x), math.max(right, r.anchoredPosition.x + r.size.x), shown + 1
    end
  end
  return left, card - right, shown
end

function T.test_the_result_screen_centres_its_buttons_and_the_last_win_says_so()
  Fixture.PreloadScreens()
  local cases = {
    { "a defeat", 1, false, 2, "" },
    { "a win with a next level", 1, true, 3, "" },
    { "the last level won", Levels.Count(), true, 2, Lang.Format("result.final", Levels.Count()) },
  }
  for _, c in ipairs(cases) do
    local battle = Fixture.Battle(0)
    battle.index, battle.level, battle.difficulty = c[2], Levels.Get(c[2]), "normal"
    battle:ShowResult(c[3], 1000, 2, 1000)
    local left, right, shown = buttonSpan(battle.result)
    Equal(c[4], shown, c[1] .. ": buttons")
    assert(math.abs(left - right) < 0.5, c[1] .. ": the buttons stand " .. left .. " from the left and " .. right .. " from the right")
    Equal(c[5], Screens.Get(battle.result, "Card/Note", "Label").text, c[1] .. ": the note")
    Screens.Close(battle.result)
  end
end

function T.test_volume_sliders_fit_their_rows_and_show_their_value()
  Fixture.PreloadScreens()
  local root = Settings.Open()
  for i = 0, 2 do
    local row = E.UI.UIRect.Of(Screens.Find(root, "Card/Volume " .. i)).size.y
    local handle = E.UI.UIRect.Of(Screens.Find(root, "Card/Volume " .. i .. "/Track/Handle")).size.y
    assert(handle <= row, "volume " .. i .. ": a handle of " .. handle .. " in a row of " .. row)
  end
  local slider = Screens.Get(root, "Card/Volume 1/Track", "Slider")
  local value = Screens.Get(root, "Card/Volume 1/Value", "Label")
  Equal(Settings.Volume(1) .. " %", value.text, "shown when the screen opens")
  slider.value = 0.4
  Equal("40 %", value.text, "shown as it changes")
  slider.value = 1
  Settings.back()
end

function T.test_a_fresh_profile_shows_no_frame_counter()
  Equal(-1, GamePrefs.GetInt("settings.fps", -1), "a fresh profile")
  E.Application.showFrameRate = true
  Settings.Apply()
  Equal(false, E.Application.showFrameRate, "the frame counter")
end

function T.test_hit_counts_start_again_with_each_level()
  local battle = Fixture.Battle(0)
  Towers.hits.gun, Towers.emptyHits.gun = 40, 2
  Towers.Init(battle)
  Equal(nil, Towers.hits.gun, "hits of the last level")
  Equal(nil, Towers.emptyHits.gun, "empty hits of the last level")
end

return T
