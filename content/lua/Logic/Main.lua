-- Entry script: runs when the script host starts, before the other managers exist. The loading screen starts the
-- host once the content pipeline has installed the content, and then runs Logic/GameMain.lua "Start" itself, so
-- there is nothing to start here.

require "Common.TimeManager"

function Main()
  Engine.Log.Info("Color Pop: Main")
end
