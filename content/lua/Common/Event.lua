-- Named script events. The runtime's global Event (the class of the frame beats) gains the game's
-- dispatcher functions; the host broadcasts through Event.Brocast(name, ...).
Event = Event or {}

local listeners = {}

function Event.AddListener(name, func, obj)
  local list = listeners[name]
  if list == nil then
    list = {}
    listeners[name] = list
  end
  for _, l in ipairs(list) do
    if l.func == func and l.obj == obj then return end
  end
  list[#list + 1] = { func = func, obj = obj }
end

function Event.RemoveListener(name, func, obj)
  local list = listeners[name]
  if list == nil then return end
  for i, l in ipairs(list) do
    if l.func == func and l.obj == obj then
      table.remove(list, i)
      break
    end
  end
  if #list == 0 then listeners[name] = nil end
end

-- Listeners of one name run in the order they were added; a failing one is logged and the others still run.
function Event.Brocast(name, ...)
  local list = listeners[name]
  if list == nil then return end
  local copy = {}
  for i, l in ipairs(list) do copy[i] = l end
  for _, l in ipairs(copy) do
    local ok, err
    if l.obj ~= nil then ok, err = pcall(l.func, l.obj, ...) else ok, err = pcall(l.func, ...) end
    if not ok then LuaFramework.Util.LogError("Event " .. tostring(name) .. ": " .. tostring(err)) end
  end
end

return Event
