-- Entry script: runs when the script host starts, before the other managers exist. The loading screen starts the
-- host once the content pipeline has installed the content, and then runs Logic/GameMain.lua "Start" itself, so
-- nothing is started here but the game's clock.

require "Common.TimeManager"

function Main()
  Engine.Log.Info("Color Pop: Main")
  -- The game's clock follows the time service (the content server's "/timezone"; the device's UTC time without
  -- one), set before its first second reaches the scripts.
  LuaUtils.InitTimeManager()
end
