-- The start screen: title, the saved progress and best score, and the Play button.
require "Game.News"
require "Common.TimeManager"

StartPanel = {}
StartPanel.__index = StartPanel

function StartPanel.Create(name)
  return setmetatable({ name = name }, StartPanel)
end

function StartPanel:Awake(go)
  self.go = go
  if Ads then Ads.SetBanner(true) end
  StartPanel.ShowBackdrop(go)
  local news = News.Line()
  if news ~= nil then
    Ui.SetText(go, "Footer", news)
    Ui.Log("news: " .. news)
  end
  local best = Game.Best()
  self:ShowProgress()
  Ui.OnClick(go, "PlayButton", function() Game.Play(Game.level) end)
  Ui.OnClick(go, "LanguageButton", function()
    Texts.Switch()
    self:ShowProgress()
    self:ShowAccount()
    self:ShowBonus()
  end)
  Ui.OnClick(go, "GiftButton", function() Account.ClaimGift() end)
  -- The game's clock, server time when the time service answered.
  self.onClock = function(now, fromServer)
    Ui.SetText(go, "Clock", Texts.Get(fromServer and Texts.server_time or Texts.device_time, TimeManager.Text(now)))
  end
  TimeManager.onSecond = self.onClock
  if TimeManager.now then self.onClock(TimeManager.now, TimeManager.fromServer) end
  Ui.OnClick(go, "BonusButton", function() Bonus.Click() end)
  Bonus.onChange = function() self:ShowBonus() end
  self:ShowBonus()
  self.onAccount = function() self:ShowAccount() end
  Account.OnChange(self.onAccount)
  self:ShowAccount()

  -- The play button breathes; the cubes above the title are the 3D title scene (Game.ShowTitleScene).
  local play = Ui.Find(go, "PlayButton")
  if play then
    self.playTransform = play.Transform
    StartPanel.Breathe(play.Transform)
  end
  StartPanel.ShowTitleCanvas(true)
  Ui.Log("start screen shown (best " .. best .. ") at level " .. Game.level)
  local played, last = Game.Played()
  Ui.Log("games played " .. played .. ", last play " .. (last and os.date("%Y-%m-%d %H:%M", last) or "-"))
end

-- The backdrop's picture is content of its own ("background", from the installed content through the content
-- loader), so an update can change it without touching the panel.
function StartPanel.ShowBackdrop(go)
  local picture = BundleLoadManager.LoadAssetType("Background", typeof(Engine.Sprite), true)
  if picture == nil then
    Engine.Log.Warning("[game] no backdrop picture in the installed content")
    return
  end
  for _, path in ipairs({ "BackdropTop", "BackdropBottom" }) do
    local image = Ui.Image(go, path)
    if image ~= nil then image.Sprite = picture end
  end
end

-- The texts with numbers in them; the fixed captions are localised labels that follow a language change.
function StartPanel:ShowProgress()
  local best = Game.Best()
  Ui.SetText(self.go, "Card/LevelLabel", Texts.Get(Texts.level, Game.level))
  Ui.SetText(self.go, "Card/Best", best > 0 and Texts.Get(Texts.best, best) or Texts.Get(Texts.best_none))
  local played, last = Game.Played()
  local lastDay = last and os.date("%Y-%m-%d", last) or "-"
  Ui.SetText(self.go, "Card/Played", played > 0 and Texts.Get(Texts.played, played, lastDay) or Texts.Get(Texts.played_none))
end

-- The bonus button: what the bonus level needs, the download's progress, or the way out of it (Game/Bonus.lua).
function StartPanel:ShowBonus()
  local text = Bonus.Label()
  Ui.SetText(self.go, "BonusButton/Face/Label", text)
  Ui.Log("bonus button: " .. text)
end

-- The account line (signing in, the player's last four characters, offline) and the gift button, shown while
-- the mailbox holds an unclaimed gift.
function StartPanel:ShowAccount()
  local line
  if Account.state == "online" then line = Texts.Get(Texts.player, Account.ShortId())
  elseif Account.state == "offline" then line = Texts.Get(Texts.offline)
  else line = Texts.Get(Texts.signing_in) end
  if Account.note == "claimed" then line = line .. " · " .. Texts.Get(Texts.gift_claimed, Account.FreeContinues())
  elseif Account.note == "refused" then line = line .. " · " .. Texts.Get(Texts.gift_refused)
  elseif Account.FreeContinues() > 0 then line = line .. " · " .. Texts.Get(Texts.free_continues, Account.FreeContinues()) end
  Ui.SetText(self.go, "Account", line)
  local gift = Ui.Find(self.go, "GiftButton")
  if gift then gift:SetActive(Account.gift ~= nil) end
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
  if Ads then Ads.SetBanner(false) end
  StartPanel.ShowTitleCanvas(false)
  if TimeManager.onSecond == self.onClock then TimeManager.onSecond = nil end
  Bonus.onChange = nil
  if self.onAccount then Account.RemoveListener(self.onAccount) end
  if self.playTransform then pcall(Engine.Tweening.Tweens.Kill, self.playTransform) end
end

function StartPanel:OnApplicationQuit() Game.OnQuit() end

-- The title scene's own canvas (the tagline) shows only while the start screen does.
local titleCanvas -- kept: a hidden object cannot be found by name
function StartPanel.ShowTitleCanvas(show)
  titleCanvas = titleCanvas or Engine.SceneObject.Find("TitleCanvas")
  if titleCanvas then titleCanvas:SetActive(show) end
end

-- A drag over the start screen (its drag recogniser, relayed by UIMyHome) turns the row of cubes.
function StartPanel:OnDrag(gesture)
  local row = Engine.SceneObject.Find("TitleRow")
  if row == nil then return end
  local t = row.Transform
  t.LocalRotation = Quaternion.AngleAxis(-gesture.DeltaMove.x * 0.5, Vector3.New(0, 1, 0)) * t.LocalRotation
  if gesture.Phase == ContinuousGesturePhase.Ended then Ui.Log("row turned") end
end

return StartPanel
