-- The peer framework's side of bench/startup.sh: a game that quits on its first frame. It draws the
-- frame (a cleared screen), shows it, says so on one line and ends.
function love.run()
  return function()
    love.event.pump()
    love.graphics.origin()
    love.graphics.clear(love.graphics.getBackgroundColor())
    love.graphics.present()
    io.stdout:write("first frame shown\n")
    io.stdout:flush()
    return 0
  end
end
