-- Start module of the demo: a greeting, an asset out of the "ui" bundle, then the "arena" scene
-- out of the "battle" bundle (which depends on "ui").
print("Hello from Tollmire: main.lua is running")

XRes.Load("ui/greeting", function(asset)
    print("main.lua: loaded ui/greeting from its bundle: " .. tostring(asset))
    XRes.LoadScene("arena", function(ok)
        print("main.lua: arena scene loaded: " .. tostring(ok))
    end)
end)
