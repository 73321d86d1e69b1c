-- Level n: the board, the goal, the moves and the time it gives.
local Levels = {}

Levels.cols, Levels.rows = 7, 8

function Levels.Get(n)
  return {
    number = n,
    colours = n <= 2 and 4 or 5,
    goal = n <= 2 and 1000 + (n - 1) * 400 or 900 + (n - 3) * 150,
    moves = 12,
    seconds = 60,
    seed = 7919 * n + 17,
  }
end

-- Stars for a finished level: one for the goal, more for the moves left over.
function Levels.Stars(level, score, movesLeft)
  if score < level.goal then return 0 end
  if movesLeft >= 6 then return 3 end
  if movesLeft >= 3 then return 2 end
  return 1
end

return Levels
