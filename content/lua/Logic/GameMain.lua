-- Game entry: run by the loading screen once the content pipeline is done.

require "Common.Event"
require "Common.Network"
require "Common.MonoConfig"

-- Whether the framework's resources (the panels) were asked for, and whether the game is up. The file runs again
-- at every entry, so the flags keep their values across them.
ResourcesAsked = ResourcesAsked or false
GameBooted = GameBooted or false

-- The content pipeline's steps that start the force-update check and the server check (its states are numbers to scripts).
local CheckForceUpdate = 1
local LoadHotpatchConfig = 4

-- The modules the game is made of, read again after an update installed new ones.
local GameModules = { "^Game%.", "^View%.", "^Common%." }

local function BootGame()
  require "Game.Game"
  require "Game.Ads"
  -- The device's quality tier chooses the frame rate, after the game manager set its own.
  local device = DeviceToolManager.Instance
  device:Init()
  Engine.Log.Info("Color Pop: quality " .. tostring(device:GetQuality()) .. ", " .. Engine.Application.TargetFrameRate ..
    " frames per second at frame " .. Engine.Time.FrameCount)
  Texts.Init()
  -- The ads start once the consent answer comes ("GdprHelper"."OnGdprAgreeAction", Game/Account.lua).
  Game.Boot()
  GameBooted = true
end

function Start()
  local game = LuaFramework.LuaHelper.GetLuaGameManager()
  if not ResourcesAsked then
    -- The panels come through the framework's resource manager: on a first run the game manager copies the
    -- packaged panels into its data folder, then initialises the resource manager and runs "Start" again.
    ResourcesAsked = true
    Engine.Log.Info("Color Pop: preparing the panels")
    game:CheckExtractResource()
    return
  end
  Engine.Log.Info("Color Pop: Start")
  -- Script-driven panels find their modules through MonoConfig's folders.
  game:InitMonoLuaPath()
  -- As a game shipping updates does: a new build's shipped content is unpacked over the installed one first (the
  -- pipeline's force-update check), and the rest runs on the scripts installed then.
  RunWhenPipelineDone("CheckForUpdates")
  BundleManager.Instance:ChangeState(CheckForceUpdate)
end

-- Once the pipeline is done, the entry runs afresh: the function named is looked up in the scripts installed then.
function RunWhenPipelineDone(name)
  BundleManager.OnFinished = function()
    BundleManager.OnFinished = nil
    package.loaded["Logic.GameMain"] = nil
    require "Logic.GameMain"
    _G[name]()
  end
end

-- After the force-update check: the server check, or the installed content when there is no network.
function CheckForUpdates()
  if Engine.Application.InternetReachability == Engine.NetworkReachability.NotReachable then
    Engine.Log.Info("Color Pop: no network; playing the installed content")
    ReloadModules()
    BootGame()
    return
  end
  -- The loading screen shows the check and its downloads; once the pipeline is done again the game runs its
  -- entry afresh on what is installed then.
  Engine.Log.Info("Color Pop: checking the content server for updates")
  RunWhenPipelineDone("OnHotUpdateDone")
  BundleManager.Instance:ChangeState(LoadHotpatchConfig)
end

-- Run after the content pipeline finished a server check: the game starts on the scripts installed now.
function OnHotUpdateDone()
  Engine.Log.Info("Color Pop: OnHotUpdateDone")
  if GameBooted then
    Game.ShowStart()
    return
  end
  ReloadModules()
  BootGame()
end

-- The game's modules are read again from what is installed now.
function ReloadModules()
  for name in pairs(package.loaded) do
    for _, pattern in ipairs(GameModules) do
      if name:match(pattern) then package.loaded[name] = nil end
    end
  end
  require "Common.Event"
  require "Common.Network"
  require "Common.MonoConfig"
  require "Common.TimeManager"
end
