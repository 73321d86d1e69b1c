-- Game entry: run by the game manager once the resources are initialised.

require "Common.Event"
require "Common.Network"
require "Common.MonoConfig"

function Start()
  Engine.Log.Info("Color Pop: Start")
  -- Script-driven panels find their modules through MonoConfig's folders.
  LuaFramework.LuaHelper.GetLuaGameManager():InitMonoLuaPath()
  require "Game.Game"
  require "Game.Ads"
  Texts.Init()
  -- The ads start once the consent answer comes ("GdprHelper"."OnGdprAgreeAction", Game/Account.lua).
  Game.Boot()
end

-- Called by the content update pipeline after it installed new scripts.
function OnHotUpdateDone()
  Engine.Log.Info("Color Pop: OnHotUpdateDone")
  if Game ~= nil then Game.ShowStart() end
end
