-- The board's rules, with no engine in sight (plain Lua 5.1, so they can be checked with the lua interpreter).
-- Cells are cols x rows, row 1 at the bottom. Tapping a cell pops its group of same-coloured neighbours when
-- the group has two or more tiles; tiles above fall into the gaps and new ones drop in from the top.

local Board = {}
Board.__index = Board

-- A small deterministic generator (the minimal standard one, exact in doubles), so a level always deals the
-- same tiles and replays are repeatable.
local function nextRandom(self)
  self.seed = (self.seed * 16807) % 2147483647
  return self.seed
end

function Board.New(cols, rows, colours, seed)
  local self = setmetatable({ cols = cols, rows = rows, colours = colours, seed = seed % 2147483646 + 1, cells = {} }, Board)
  for c = 1, cols do
    self.cells[c] = {}
    for r = 1, rows do self.cells[c][r] = self:Deal() end
  end
  return self
end

function Board:Deal()
  return math.floor(nextRandom(self) / 65536) % self.colours + 1
end

function Board:Get(c, r)
  local col = self.cells[c]
  return col and col[r]
end

-- The cells of the group at (c, r), as a list of {c, r}.
function Board:Group(c, r)
  local colour = self:Get(c, r)
  if colour == nil then return {} end
  local seen, list, stack = {}, {}, { { c, r } }
  while #stack > 0 do
    local p = table.remove(stack)
    local key = p[1] * 100 + p[2]
    if not seen[key] and self:Get(p[1], p[2]) == colour then
      seen[key] = true
      list[#list + 1] = p
      stack[#stack + 1] = { p[1] + 1, p[2] }
      stack[#stack + 1] = { p[1] - 1, p[2] }
      stack[#stack + 1] = { p[1], p[2] + 1 }
      stack[#stack + 1] = { p[1], p[2] - 1 }
    end
  end
  return list
end

-- Points for popping n tiles: quadratic, so patience pays.
function Board.Points(n)
  if n < 2 then return 0 end
  return 10 * n * (n - 1)
end

-- Pops the group at (c, r). Returns the popped cells and, per column, where each cell's tile came from
-- (falls[c][r] = the row it fell from; rows above the board for new tiles). Nothing happens for a lone tile.
function Board:Pop(c, r)
  local group = self:Group(c, r)
  if #group < 2 then return group, nil end
  local gone = {}
  for _, p in ipairs(group) do
    gone[p[1]] = gone[p[1]] or {}
    gone[p[1]][p[2]] = true
  end
  local falls = {}
  for col = 1, self.cols do
    if gone[col] then
      local kept, from = {}, {}
      for row = 1, self.rows do
        if not gone[col][row] then
          kept[#kept + 1] = self.cells[col][row]
          from[#from + 1] = row
        end
      end
      local fresh = 0
      for row = #kept + 1, self.rows do
        fresh = fresh + 1
        kept[row] = self:Deal()
        from[row] = self.rows + fresh
      end
      self.cells[col] = kept
      falls[col] = from
    end
  end
  return group, falls
end

-- Whether any move pops something.
function Board:HasMove()
  for c = 1, self.cols do
    for r = 1, self.rows do
      local colour = self:Get(c, r)
      if self:Get(c + 1, r) == colour or self:Get(c, r + 1) == colour then return true end
    end
  end
  return false
end

-- The largest group on the board: {c, r, size}.
function Board:Best()
  local best = { 1, 1, 0 }
  for c = 1, self.cols do
    for r = 1, self.rows do
      local n = #self:Group(c, r)
      if n > best[3] then best = { c, r, n } end
    end
  end
  return best
end

return Board
