-- The start screen: title, the saved progress and best score, and the Play button.
StartPanel = {}
StartPanel.__index = StartPanel

function StartPanel.Create(name)
  return setmetatable({ name = name }, StartPanel)
end

function StartPanel:Awake(go)
  self.go = go
  local best = Game.Best()
  Ui.SetText(go, "Title", Texts.T("title"))
  Ui.SetText(go, "Tagline", Texts.T("tagline"))
  Ui.SetText(go, "Card/LevelLabel", Texts.T("level", Game.level))
  Ui.SetText(go, "Card/Best", best > 0 and Texts.T("best", best) or Texts.T("best_none"))
  local played, last = Game.Played()
  local lastText = last and os.date("%Y-%m-%d %H:%M", last) or "-"
  local lastDay = last and os.date("%Y-%m-%d", last) or "-"
  Ui.SetText(go, "Card/Played", played > 0 and Texts.T("played", played, lastDay) or Texts.T("played_none"))
  Ui.SetText(go, "PlayButton/Face/Label", Texts.T("play"))
  Ui.SetText(go, "Footer", Texts.T("footer"))
  Ui.OnClick(go, "PlayButton", function() Game.Play(Game.level) end)

  -- The tiles above the title bob in turn; the play button breathes.
  for i = 1, 5 do
    local tile = Ui.Find(go, "Tiles/Tile" .. i)
    if tile then
      local t = tile.Transform
      Anim.Play("start.tile" .. i, 0.55, 0, 1, function(v)
        t.LocalScale = Vector3.New(v, v, 1)
      end, Anim.ease.outBack, nil, 0.08 * i)
    end
  end
  local play = Ui.Find(go, "PlayButton")
  if play then
    self.playTransform = play.Transform
    StartPanel.Breathe(play.Transform)
  end
  Ui.Log("start screen shown (best " .. best .. ")")
  Ui.Log("games played " .. played .. ", last play " .. lastText)
end

-- The engine's tweens: the button grows and shrinks forever, until the panel goes.
function StartPanel.Breathe(transform)
  local ok, err = pcall(function()
    local tween = Engine.Tweening.Tweens.To(
      Engine.Tweening.Core.TweenGetter_Vector3(function() return transform.LocalScale end),
      Engine.Tweening.Core.TweenSetter_Vector3(function(v) transform.LocalScale = v end),
      Vector3.New(1.06, 1.06, 1), 0.7)
    tween:SetLoops(-1, Engine.Tweening.LoopType.Yoyo)
    tween.Ease = Engine.Tweening.Ease.InOutSine
    tween.Target = transform
  end)
  if not ok then Engine.Log.Warning("[game] no tween for the play button: " .. tostring(err)) end
end

function StartPanel:OnDestroy()
  for i = 1, 5 do Anim.Stop("start.tile" .. i) end
  if self.playTransform then pcall(Engine.Tweening.Tweens.Kill, self.playTransform) end
end

function StartPanel:OnApplicationQuit() Game.OnQuit() end

return StartPanel
