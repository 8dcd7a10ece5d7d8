-- The texts: a missing key is told once, by name.
local Lang = require("game.lang")
local Equal = require("fixture").Equal

local T = {}

local before

function T.setup() before = Lang.current end

function T.teardown() Lang.Set(before) end

function T.test_a_missing_key_shows_the_key_and_logs_one_warning_naming_it()
  local warnings = ScriptTest.WarningCount()
  Equal("no.such.key", Lang.Text("no.such.key"), "the key stands in for its text")
  Equal(warnings + 1, ScriptTest.WarningCount(), "warnings after the first look-up")
  assert(ScriptTest.LastWarning():find("\"no.such.key\"", 1, true), ScriptTest.LastWarning())
  for _ = 1, 100 do Lang.Text("no.such.key") end
  Equal(warnings + 1, ScriptTest.WarningCount(), "warnings after a hundred frames of it")
  Lang.Text("another.missing.key")
  Equal(warnings + 2, ScriptTest.WarningCount(), "a second key is told too")
  assert(ScriptTest.LastWarning():find("\"another.missing.key\"", 1, true), ScriptTest.LastWarning())
end

return T
