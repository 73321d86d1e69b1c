-- The end of a level: the stars, the score against the best one, and where to go next.
ResultPanel = {}
ResultPanel.__index = ResultPanel

local Gold, Grey = "FFC845", "E3DDF5"

function ResultPanel.Create(name)
  return setmetatable({ name = name }, ResultPanel)
end

function ResultPanel:Awake(go)
  local r = Game.result or { how = "moves", score = 0, stars = 0, bestBefore = 0, newBest = false }
  local title = r.how == "won" and Texts.won or (r.how == "time" and Texts.lost_time or Texts.lost_moves)
  Ui.Text(go, "Card/Title"):Set(title)
  -- The score counts up to its value in whole numbers (the host's counter tween ends on the exact score).
  local scoreText = Ui.Text(go, "Card/Score")
  scoreText.Content = Texts.Get(Texts.result_score, 0)
  self.scoreTween = LuaUtils.TweenInt(function(v)
    scoreText.Content = Texts.Get(Texts.result_score, math.floor(v + 0.5))
  end, 0, r.score, 0.8)
  Ui.SetText(go, "Card/Best", r.newBest and Texts.Get(Texts.new_best) or Texts.Get(Texts.best, math.max(r.bestBefore, r.score)))
  local best = Ui.Find(go, "Card/Best")
  if best and r.newBest then best:GetComponent(typeof(TextTween)):DOColor(Ui.Rgb("FF8A3D"), 0.4) end
  Ui.Text(go, "Card/NextButton/Face/Label"):Set(r.how == "won" and Texts.next or Texts.retry)
  -- A lost level greys its button: the "Lost" state's clip ends with an event calling UIGray.SetUIGray.
  local nextButton = Ui.Find(go, "Card/NextButton")
  if nextButton and r.how ~= "won" then nextButton:GetComponent(typeof(Engine.Animator)):Play("Lost") end
  for i = 1, 3 do
    local star = Ui.Find(go, "Card/Star" .. i)
    if star then
      local img = Ui.Image(star)
      if i <= r.stars then
        img.Color = Ui.Rgb(Gold, 0)
        star:GetComponent(typeof(ImageTween)):DOFade(1, 0.3)
        local t = star.Transform
        Anim.Play("result.star" .. i, 0.45, 0.2, 1, function(v) t.LocalScale = Vector3.New(v, v, 1) end,
          Anim.ease.outBack, nil, 0.15 + 0.2 * i)
      else
        img.Color = Ui.Rgb(Grey)
      end
    end
  end
  ResultPanel.Confetti(go, r.how == "won")
  Ui.OnClick(go, "Card/NextButton", function() Game.Next() end)
  Ui.OnClick(go, "Card/HomeButton", function() Game.Home() end)
  Ui.OnClick(go, "Card/CopyButton", function() ResultPanel.CopyScore(r) end)
end

-- A win throws confetti over the card: the rig's camera draws its particle systems into a texture that the view
-- shows, and the longest-lived system's ParticleSystemCallBack removes the rig once its particles are gone.
local RenderTexture = require("Engine.RenderTexture")
local confettiSystems = { "Red1", "Yellow1", "Blue1", "Green1", "Red2", "Yellow2", "Blue2", "Green2" }

function ResultPanel.Confetti(go, won)
  local rig, view = Ui.Find(go, "ConfettiRig"), Ui.Find(go, "ConfettiView")
  if rig == nil or view == nil then return end
  if not won then
    Engine.SceneObject.Destroy(rig)
    return
  end
  local target = RenderTexture.New(270, 140, 0, "Confetti")
  rig.Transform:Find("ConfettiCamera").SceneObject:GetComponent(typeof(Engine.Camera)).TargetTexture = target
  view:GetComponent(typeof(Engine.UI.RawImage)).RenderTexture = target
  view:SetActive(true)
  rig.Transform:Find("Green2").SceneObject:GetComponent(typeof(ParticleSystemCallBack)).OnParticleSystemStoppedAction = function()
    view:SetActive(false)
    Engine.SceneObject.Destroy(rig)
    target:Release()
    Ui.Log("confetti done")
  end
  for _, name in ipairs(confettiSystems) do
    rig.Transform:Find(name).SceneObject:GetComponent(typeof(Engine.ParticleSystem)):Play()
  end
  Ui.Log("confetti")
end

-- The device bridge puts the line on the system clipboard and says so in a toast.
function ResultPanel.CopyScore(r)
  local native = ZelqaNativeUtil.Instance
  if not native then return end
  local line = Texts.Get(Texts.copy_text, r.score, r.level or Game.level)
  native:CopyToClipboard(line)
  native:showToast(Texts.Get(Texts.copied))
  Ui.Log("score copied: " .. line)
end

function ResultPanel:OnDestroy()
  if self.scoreTween then self.scoreTween:Kill(false) end
  for i = 1, 3 do Anim.Stop("result.star" .. i) end
end

function ResultPanel:OnApplicationQuit() Game.OnQuit() end

return ResultPanel
