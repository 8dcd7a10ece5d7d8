-- The first level's help: four prompts, each gone once the player did what it asks (or something
-- later), kept as done once all are; other levels have none.
local Levels = require("game.levels")
local Lang = require("game.lang")
local Hud = require("game.hud")
local Fixture = require("fixture")
local Equal = Fixture.Equal

local T = {}

function T.teardown()
  Hud.Destroy()
  GamePrefs.SetInt("help.done", 0)
  Fixture.Clean()
end

function T.test_the_prompts_follow_what_the_player_does_and_are_kept_as_done()
  Fixture.PreloadScreens()
  GamePrefs.SetInt("help.done", 0)
  local battle = Fixture.Battle(1000)
  Hud.Build(battle)
  battle:Reset()
  Equal(true, Hud.help.activeInTree, "the help shows on the first level")
  Equal(Lang.Text("help.1"), Hud.helpText.text, "first: pick a tower")
  Equal("Tip 1 of 4", Hud.helpStep.text, "step")
  battle:SelectTowerKind("mortar")
  Equal(Lang.Text("help.2"), Hud.helpText.text, "then: click a pad")
  local slot = Fixture.FreeSlot()
  battle:ClickSlot(slot)
  Equal(Lang.Text("help.3"), Hud.helpText.text, "then: call the wave")
  battle:CallNextWave()
  Equal(Lang.Text("help.4"), Hud.helpText.text, "then: upgrade")
  battle:SelectTowerKind("gun")
  Equal(Lang.Text("help.4"), Hud.helpText.text, "an earlier step does not go back")
  battle:ClickSlot(slot) -- selects the tower built there
  battle:UpgradeSelected()
  Equal(false, Hud.help.activeInTree, "all done")
  Equal(1, GamePrefs.GetInt("help.done", 0), "kept as done")
  battle:Reset()
  Equal(false, Hud.help.activeInTree, "not shown again")
end

function T.test_a_later_step_done_first_skips_the_earlier_prompts_and_other_levels_have_none()
  Fixture.PreloadScreens()
  GamePrefs.SetInt("help.done", 0)
  local battle = Fixture.Battle(1000)
  Hud.Build(battle)
  battle:Reset()
  battle:ClickSlot(Fixture.FreeSlot()) -- built with the kind chosen by default
  Equal(Lang.Text("help.3"), Hud.helpText.text, "building skips picking")
  battle.level = Levels.Get(2)
  battle:Reset()
  Equal(false, Hud.help.activeInTree, "no help on the second level")
end

return T
