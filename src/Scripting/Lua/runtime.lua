-- The runtime's own script library: beat events raised by the host each frame.
local pcall, setmetatable, ipairs = pcall, setmetatable, ipairs

-- An event: listeners called in the order they were added; removal during a raise is safe.
local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {}, pending = nil, raising = false }, Event)
end

function Event:Add(func, obj)
  self.list[#self.list + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  for i, l in ipairs(self.list) do
    if l.func == func and l.obj == obj then
      l.removed = true
      if self.raising then self.dirty = true else table.remove(self.list, i) end
      return
    end
  end
end

function Event:Count() return #self.list end

function Event:Clear() self.list = {} end

-- Every listener runs even when one fails; the first failure is raised afterwards.
function Event:__call()
  self.raising = true
  local list, first = self.list, nil
  for i = 1, #list do
    local l = list[i]
    if not l.removed then
      local ok, err = pcall(l.func, l.obj)
      if not ok and first == nil then first = err end
    end
  end
  self.raising = false
  if self.dirty then
    local kept = {}
    for _, l in ipairs(list) do if not l.removed then kept[#kept + 1] = l end end
    self.list = kept
    self.dirty = false
  end
  if first ~= nil then error(first, 0) end
end

_G.Event = Event
UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

-- What the beat driver calls each frame, and the frame facts it leaves for scripts.
Runtime = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }

function Runtime.Update(dt, unscaled)
  Runtime.deltaTime, Runtime.unscaledDeltaTime = dt, unscaled
  Runtime.frameCount = Runtime.frameCount + 1
  UpdateBeat()
end

function Runtime.LateUpdate() LateUpdateBeat() end

function Runtime.FixedUpdate(fixedDt)
  Runtime.fixedDeltaTime = fixedDt
  FixedUpdateBeat()
end

-- Resumable routines: coroutines whose waits are host frame tasks (installed by the host with a component).
local create, resume, running, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield

function Runtime.ResumeRoutine(co, ...)
  local ok, err = resume(co, ...)
  if not ok then error(debug.traceback(co, tostring(err)), 0) end
end

function StartRoutine(f, ...)
  local co = create(f)
  Runtime.ResumeRoutine(co, ...)
  return co
end

local function wait(kind, value)
  local co = running()
  if co == nil then error("waits run only inside a routine (StartRoutine)", 3) end
  if Runtime.Wait == nil then error("no host runs routines in this state", 3) end
  Runtime.Wait(kind, value or 0, co)
  return yield()
end

function WaitSeconds(seconds) return wait(0, seconds) end
function WaitFixedStep() return wait(1) end
function WaitEndOfFrame() return wait(2) end
function Yield(value) return wait(3, value) end

function StopRoutine(co)
  if Runtime.Stop ~= nil and co ~= nil then Runtime.Stop(co) end
end
