-- The game's flow: which panel is up, the level being played, the saved best score.
require "Common.Texts"
require "Common.Ui"
require "Common.Anim"

Board = require "Game.Board"
Levels = require "Game.Levels"
require "Game.Account"
require "Game.Bonus"

Game = {
  level = 1,         -- the level the next game starts at
  state = "boot",    -- boot, start, playing, paused, result
}

-- Preference keys.
Game.BestKey = "colorpop.best"
Game.LevelKey = "colorpop.level"
-- User-data keys: how many games were started, and when the last one was.
Game.PlayedKey = "colorpop.played"
Game.LastPlayKey = "colorpop.lastPlay"

-- The tile colours: coral, sun, leaf, sky, violet.
Game.Colours = { "FF6B6B", "FFC845", "4CD07D", "4DA8FF", "B57BFF" }

local Preferences = Engine.Preferences

function Game.Best() return Preferences.GetInt(Game.BestKey, 0) end

-- Saves a finished level's score; true when it is a new best.
function Game.Record(score)
  local best = Game.Best()
  if score > best then
    Preferences.SetInt(Game.BestKey, score)
    Preferences.Save()
    Ui.Log("new best score " .. score)
    return true
  end
  return false
end

local function userData() return UserDataManager and UserDataManager.Instance end

-- The games played so far and the time (os.time) of the last one, or nil.
function Game.Played()
  local u = userData()
  if not u then return 0, nil end
  return u:GetInt(Game.PlayedKey, 0), u:GetDateTime(Game.LastPlayKey)
end

function Game.CountPlay()
  local u = userData()
  if not u then return end
  u:SetInt(Game.PlayedKey, u:GetInt(Game.PlayedKey, 0) + 1)
  u:SetDateTime(Game.LastPlayKey, os.time())
end

-- What the measurement services hear: the level's start and end, the best score, a completed level.
function Game.Measure(what, score, movesLeft, result)
  if not ThinkingDataAnalytics then return end
  if what == "level_start" then
    ThinkingDataAnalytics.Track("level_start", { level = Game.level })
    return
  end
  ThinkingDataAnalytics.Track("level_end", { level = Game.level, score = score, moves_left = movesLeft, result = result })
  ThinkingDataAnalytics.UserSet({ best_score = Game.Best() })
  if result == "won" then
    AppsFlyerAnalytics.sendEvent("level_complete", { level = Game.level, score = score })
  end
end

function Game.Unlock(level)
  if level > Preferences.GetInt(Game.LevelKey, 1) then
    Preferences.SetInt(Game.LevelKey, level)
    Preferences.Save()
  end
end

local function panels() return LuaFramework.LuaHelper.GetPanelManager() end

-- Opens a panel; the host has already logged why when it cannot (its bundle is not in the manifest, say).
function Game.Open(name, onOpen)
  local ok, err = pcall(function()
    panels():CreatePanel(name, function(go)
      if onOpen then onOpen(go) end
    end)
  end)
  if not ok then Engine.Log.Warning("[game] the panel " .. name .. " did not open") end
  return ok
end

function Game.Close(name) panels():ClosePanel(name) end

function Game.Boot()
  Game.level = Preferences.GetInt(Game.LevelKey, 1)
  Account.Start()
  Game.ShowStart()
end

-- The 3D title scene behind the start screen, loaded once beside the boot scene.
function Game.ShowTitleScene()
  if Game.titleScene then return end
  Game.titleScene = true
  -- The scene's bundle, the bounce clip and the mirror floor's material it names sit beside the other bundles in the
  -- data folder. The shaders go first: materials and Shader.Find look for them among the loaded bundles (the grey
  -- one is the result panel's).
  local folder = LuaFramework.Util.DataPath
  Engine.Bundle.LoadFromFile(folder .. "ui-gray.ab")
  Engine.Bundle.LoadFromFile(folder .. "mirror.ab")
  if Engine.Bundle.LoadFromFile(folder .. "cubebounce.ab") == nil or Engine.Bundle.LoadFromFile(folder .. "mirrorfloor.ab") == nil
    or Engine.Bundle.LoadFromFile(folder .. "title.scene") == nil then
    Engine.Log.Warning("[game] the title scene's bundles are missing; the start screen shows without it")
    return
  end
  Engine.SceneManager.LoadScene("Title", Engine.LoadSceneMode.Additive)
  Ui.Log("title scene loaded")
end

function Game.ShowStart()
  Game.ShowTitleScene()
  Game.state = "start"
  Game.Close("Game")
  Game.Close("Pause")
  Game.Close("Result")
  Game.Open("Start")
end

function Game.Play(level)
  Game.level = level or Game.level
  Ui.Log("level " .. Game.level .. " begins")
  Game.CountPlay()
  Game.Measure("level_start")
  Game.Close("Start")
  Game.Close("Result")
  Game.Close("Pause")
  Game.Close("Game")
  Game.state = "playing"
  Game.Open("Game")
end

function Game.Pause()
  if Game.state ~= "playing" then return end
  Game.state = "paused"
  Anim.SetPaused(true)
  Game.Open("Pause")
end

function Game.Resume()
  if Game.state ~= "paused" then return end
  Game.Close("Pause")
  Anim.SetPaused(false)
  Game.state = "playing"
  Ui.Log("resumed")
end

function Game.Restart()
  Anim.SetPaused(false)
  Anim.Clear()
  Game.Play(Game.level)
end

function Game.Home()
  Anim.SetPaused(false)
  Anim.Clear()
  Game.ShowStart()
end

-- A level ended: how ("won", "moves", "time"), the score and the moves left.
function Game.Finish(how, score, movesLeft)
  if Game.state ~= "playing" then return end
  Game.state = "result"
  local level = Levels.Get(Game.level)
  local best = Game.Best()
  local newBest = Game.Record(score)
  Game.result = {
    how = how, score = score, level = Game.level, bestBefore = best, newBest = newBest,
    stars = Levels.Stars(level, score, movesLeft),
  }
  Ui.Log("level " .. Game.level .. " ended (" .. how .. ") with " .. score .. " points")
  Game.Measure("level_end", score, movesLeft, how)
  -- A win moves the game on at once, so Home and Play both offer the level just unlocked, as a restart would.
  if how == "won" then
    Game.Unlock(Game.level + 1)
    Game.level = Game.level + 1
  end
  Game.Open("Result")
end

-- The application is quitting: the open panel hands this on (its quit hook).
function Game.OnQuit()
  Preferences.SetInt("colorpop.lastQuitFrame", Engine.Time.FrameCount)
end

-- The result panel's button: the next level after a win, the same one again otherwise (Finish has moved it on).
function Game.Next()
  Game.Play(Game.level)
end

-- The back key needs no code here: the pause button, the pause panel's Resume and the result panel's Home
-- carry a BackButton, so Escape clicks whichever of them was shown last.

return Game
