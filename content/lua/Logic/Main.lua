-- Entry script: runs when the script host starts, before the other managers exist.
-- It only schedules the start; the game manager takes the framework's road from there:
-- extract the packaged files on a first run, initialise the resources, then run Logic/GameMain.lua "Start".

require "Common.TimeManager"

function Main()
  Engine.Log.Info("Color Pop: Main")
  StartRoutine(function()
    -- The managers are attached right after this file returns; the next frame they all exist.
    Yield(0)
    local game = LuaFramework.LuaHelper.GetLuaGameManager()
    if game == nil then
      error("Logic/Main.lua: no game manager is registered as \"GameManager\"")
    end
    game:CheckExtractResource()
  end)
end
