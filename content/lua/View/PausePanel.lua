-- The pause panel: over the game, opened by the pause button or the back key.
PausePanel = {}
PausePanel.__index = PausePanel

function PausePanel.Create(name)
  return setmetatable({ name = name }, PausePanel)
end

function PausePanel:Awake(go)
  Ui.OnClick(go, "Card/ResumeButton", function() Game.Resume() end)
  Ui.OnClick(go, "Card/RestartButton", function() Game.Restart() end)
  Ui.OnClick(go, "Card/HomeButton", function() Game.Home() end)
  Ui.Log("paused")
end

function PausePanel:OnApplicationQuit() Game.OnQuit() end

return PausePanel
