-- The game's texts, by key. T(key, ...) formats them; a missing key shows as the key itself.
local texts = {
  title = "Color Pop",
  tagline = "Tap groups of two or more",
  play = "Play",
  best = "Best %d",
  best_none = "No best score yet",
  level = "Level %d",
  score = "%d",
  target = "Goal %d",
  moves = "%d",
  moves_label = "Moves",
  score_label = "Score",
  paused = "Paused",
  resume = "Resume",
  restart = "Restart",
  home = "Home",
  hint = "Bigger groups score much more",
  single = "A lone tile costs a move",
  won = "Level complete!",
  lost_moves = "Out of moves",
  lost_time = "Time's up",
  result_score = "Score %d",
  new_best = "New best!",
  best_was = "Best %d",
  next = "Next level",
  retry = "Try again",
  footer = "A sample game for gamehost",
  played = "Games played: %d, last on %s",
  played_none = "No games played yet",
  copy = "Copy score",
  copied = "Score copied",
  copy_text = "I scored %d on level %d in Color Pop!",
}

Texts = {}

function Texts.T(key, ...)
  local s = texts[key]
  if s == nil then return key end
  if select("#", ...) > 0 then return string.format(s, ...) end
  return s
end

return Texts
