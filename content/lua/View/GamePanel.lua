-- The level being played: the board of tiles, score, goal, moves and the time bar.
GamePanel = {}
GamePanel.__index = GamePanel

local Cell, Margin = 72, 4

function GamePanel.Create(name)
  return setmetatable({ name = name }, GamePanel)
end

local function cellPosition(c, r)
  return Margin + (c - 0.5) * Cell, Margin + (r - 0.5) * Cell
end

function GamePanel:Awake(go)
  self.go = go
  self.level = Levels.Get(Game.level)
  self.board = Board.New(Levels.cols, Levels.rows, self.level.colours, self.level.seed)
  self.score, self.moves, self.timeLeft = 0, self.level.moves, self.level.seconds
  self.busy = false

  Ui.SetText(go, "Level", Texts.Get(Texts.level, self.level.number))
  Ui.SetText(go, "Goal/Value", tostring(self.level.goal))
  self.scoreText = Ui.Text(go, "Score/Value")
  self.movesText = Ui.Text(go, "Moves/Value")
  self.hint = Ui.Text(go, "Hint")
  self.popup = Ui.Text(go, "Popup")
  self.popup.Content = ""
  self.timeFill = Ui.Find(go, "TimeTrack/Fill")
  self.timeImage = Ui.Image(self.timeFill)

  Ui.OnClick(go, "PauseButton", function() Game.Pause() end)
  self:BuildTiles()
  self:Refresh()
  UpdateBeat:Add(self.Update, self)
end

function GamePanel:BuildTiles()
  local board = Ui.Find(self.go, "Board")
  local template = Ui.Find(self.go, "Board/TileTemplate")
  self.board_rect = board.Transform
  self.tiles = {}
  -- The board is one button; a click goes to the tile under the pointer.
  Ui.OnClick(self.go, "Board", function() self:TapAt(Engine.Input.MousePosition) end)
  for c = 1, Levels.cols do
    self.tiles[c] = {}
    for r = 1, Levels.rows do
      local tile = Engine.SceneObject.Clone(template, board.Transform)
      tile.Name = "Tile_" .. c .. "_" .. r
      tile:SetActive(true)
      local x, y = cellPosition(c, r)
      local rt = tile.Transform
      rt.AnchoredPosition = Vector2.New(x, y)
      self.tiles[c][r] = { go = tile, rect = rt, image = Ui.Image(tile) }
    end
  end
end

-- Shows every tile's colour (the group under the pointer a little lighter) and the counters.
function GamePanel:Refresh()
  local lit = self.lit or {}
  for c = 1, Levels.cols do
    for r = 1, Levels.rows do
      local tile = self.tiles[c][r]
      local colour = Ui.Rgb(Game.Colours[self.board:Get(c, r)])
      if lit[c * 100 + r] then colour = Color.Lerp(colour, Color.New(1, 1, 1, 1), 0.22) end
      tile.image.Color = colour
    end
  end
  self.scoreText.Content = tostring(self.score)
  self.movesText.Content = tostring(self.moves)
end

-- A pointer position (screen pixels, from the top left) to the cell under it, or nil.
function GamePanel:CellAt(point)
  local rect = self.board_rect.ScreenRect
  local unit = rect.width / (Levels.cols * Cell + 2 * Margin)
  local c = math.floor((point.x - rect.x - Margin * unit) / (Cell * unit)) + 1
  local r = math.floor((rect.y + rect.height - point.y - Margin * unit) / (Cell * unit)) + 1
  if c >= 1 and c <= Levels.cols and r >= 1 and r <= Levels.rows then return c, r end
  return nil
end

function GamePanel:TapAt(point)
  local c, r = self:CellAt(point)
  if c then self:Tap(c, r) end
end

-- Lights the group under the pointer, so a player sees what a tap would pop.
function GamePanel:Hover()
  local c, r = nil, nil
  if Game.state == "playing" and not self.busy then c, r = self:CellAt(Engine.Input.MousePosition) end
  local key = c and (c * 100 + r) or 0
  if key == self.hovered then return end
  self.hovered = key
  self.lit = {}
  if c then
    local group = self.board:Group(c, r)
    if #group >= 2 then
      for _, p in ipairs(group) do self.lit[p[1] * 100 + p[2]] = true end
    end
  end
  self:Refresh()
end

function GamePanel:Tap(c, r)
  if Game.state ~= "playing" or self.busy then return end
  self.lit, self.hovered = {}, nil
  self.moves = self.moves - 1
  local group, falls = self.board:Pop(c, r)
  if falls == nil then
    self:Shake(c, r)
    self.hint:Set(Texts.single)
    self:Refresh()
    self:CheckEnd()
    return
  end
  local points = Board.Points(#group)
  self.score = self.score + points
  self.hint:Set(Texts.hint)
  self.busy = true
  self:ShowPoints(points, group)
  -- First the group shrinks away, then the columns settle and new tiles drop in.
  for i, p in ipairs(group) do
    local t = self.tiles[p[1]][p[2]].rect
    Anim.Play("pop" .. i, 0.12, 1, 0.2, function(v) t.LocalScale = Vector3.New(v, v, 1) end, Anim.ease.linear,
      i == 1 and function() self:Settle(falls) end or nil)
  end
end

function GamePanel:Settle(falls)
  for c = 1, Levels.cols do
    for r = 1, Levels.rows do self.tiles[c][r].rect.LocalScale = Vector3.New(1, 1, 1) end
  end
  self:Refresh()
  self:Punch(self.scoreText.SceneObject.Transform)
  local last
  for c, from in pairs(falls) do
    for r = 1, Levels.rows do
      if from[r] ~= r then
        local rt = self.tiles[c][r].rect
        local x, y = cellPosition(c, r)
        local _, y0 = cellPosition(c, from[r])
        last = "fall" .. c .. "_" .. r
        Anim.Play(last, 0.26, y0, y, function(v) rt.AnchoredPosition = Vector2.New(x, v) end, Anim.ease.outCubic)
      end
    end
  end
  Anim.Play("settled", 0.3, 0, 1, function() end, Anim.ease.linear, function()
    self.busy = false
    self.hovered = nil
    self:CheckEnd()
  end)
end

function GamePanel:CheckEnd()
  if self.score >= self.level.goal then
    self.busy = true
    Anim.Play("won", 0.5, 0, 1, function() end, Anim.ease.linear, function() Game.Finish("won", self.score, self.moves) end)
  elseif self.moves <= 0 then
    self.busy = true
    -- A free continue from the mailbox's gift comes first, once per level; then the ad offer.
    if not self.continued and Account and Account.UseFreeContinue() then
      self.continued = true
      self.moves = 5
      self.busy = false
      self:Refresh()
      Ui.Log("5 more moves from a free continue")
    elseif not self.offered and Ads and Ads.ready then
      self.offered = true -- at most once per level
      self:OfferMoves()
    else
      self:Lose()
    end
  end
end

function GamePanel:Lose()
  Anim.Play("lost", 0.4, 0, 1, function() end, Anim.ease.linear, function() Game.Finish("moves", self.score, 0) end)
end

-- Out of moves: five more for a watched rewarded ad; no ad, an early close or a refusal loses the level.
function GamePanel:OfferMoves()
  Game.state = "offer"
  self.offer = Ui.Find(self.go, "Offer")
  self.offer:SetActive(true)
  self.watch = Ui.Find(self.go, "Offer/Card/WatchButton"):GetComponent(typeof(Engine.UI.Button))
  Ui.OnClick(self.go, "Offer/Card/WatchButton", function() self:WatchAd() end)
  Ui.OnClick(self.go, "Offer/Card/SkipButton", function() self:EndOffer(false) end)
  Ui.Log("offer: 5 more moves for a rewarded ad")
end

function GamePanel:WatchAd()
  if not Ads.IsReady() then return end
  self.watch.Interactable = false
  Ads.ShowRewarded(function(rewarded) self:EndOffer(rewarded) end)
end

function GamePanel:EndOffer(rewarded)
  self.offer:SetActive(false)
  if not rewarded then
    Game.state = "playing"
    self:Lose()
    return
  end
  self.moves = 5
  self.busy = false
  Game.state = "playing"
  self:Refresh()
  Ui.Log("5 more moves from a rewarded ad")
  if ThinkingDataAnalytics then ThinkingDataAnalytics.Track("ad_reward", { level = Game.level, moves = 5 }) end
end

function GamePanel:Shake(c, r)
  local tile = self.tiles[c][r]
  local x, y = cellPosition(c, r)
  Anim.Play("shake" .. c .. "_" .. r, 0.3, 0, 1, function(v)
    tile.rect.AnchoredPosition = Vector2.New(x + math.sin(v * math.pi * 6) * 7 * (1 - v), y)
  end, Anim.ease.linear)
end

function GamePanel:Punch(transform)
  Anim.Play("punch", 0.3, 1.35, 1, function(v) transform.LocalScale = Vector3.New(v, v, 1) end, Anim.ease.outBack)
end

-- "+points" rises from the popped group and fades.
function GamePanel:ShowPoints(points, group)
  local sx, sy = 0, 0
  for _, p in ipairs(group) do
    local x, y = cellPosition(p[1], p[2])
    sx, sy = sx + x, sy + y
  end
  sx, sy = sx / #group, sy / #group
  local rt = self.popup.SceneObject.Transform
  -- Board coordinates to the popup's: it hangs from the panel's bottom centre; the board is 512 wide, 144 up.
  local px, py = sx - 256, sy + 144
  local popup = self.popup
  popup.Content = "+" .. points
  Anim.Play("popup", 0.8, 0, 1, function(v)
    rt.AnchoredPosition = Vector2.New(px, py + 70 * v)
    popup.Color = Color.New(1, 0.89, 0.48, 1 - v * v)
  end, Anim.ease.outCubic)
end

function GamePanel:Update()
  if Game.state == "offer" and self.watch and not Ads.watching then self.watch.Interactable = Ads.IsReady() end
  self:Hover()
  if Game.state ~= "playing" or self.timeLeft <= 0 then return end
  self.timeLeft = math.max(0, self.timeLeft - Engine.Time.DeltaTime)
  local k = self.timeLeft / self.level.seconds
  self.timeFill.Transform.AnchorMax = Vector2.New(k, 1)
  if k < 0.25 then self.timeImage.Color = Ui.Rgb("FF6B6B") end
  if self.timeLeft <= 0 and not self.busy then
    self.busy = true
    Game.Finish("time", self.score, self.moves)
  end
end

function GamePanel:OnDestroy()
  UpdateBeat:Remove(self.Update, self)
end

function GamePanel:OnApplicationQuit() Game.OnQuit() end

return GamePanel
