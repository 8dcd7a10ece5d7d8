-- Start module of the game: a greeting, an asset out of the "ui" bundle, the "arena" scene out of
-- the "battle" bundle (which depends on "ui") as the menu's backdrop, a look for a content update
-- (game.updater, when the preference update.url is set), then the game's flow (menus, levels,
-- battles) in game.app.
local Log = Tollmire.Engine.Log

Log.Info("Hello from Tollmire: main.lua is running")

XRes.Load("ui/greeting", function(asset)
  Log.Info("main.lua: ui/greeting from its bundle says: " .. (asset and asset.text or "nothing"))
  XRes.LoadScene("arena", function(ok)
    Log.Info("main.lua: arena scene loaded: " .. tostring(ok))
    require("game.updater").Check(function() require("game.app").Start(ok and "arena") end)
  end)
end)
