-- Script-side animations driven by the frame beat: each one eases a value from a to b and hands it to a
-- setter. Used for the board's tile motion; panels also use the engine's tweens.
Anim = {}

local running = {}
local paused = false

local function outBack(t)
  local s = 1.70158
  t = t - 1
  return t * t * ((s + 1) * t + s) + 1
end

local function outCubic(t)
  t = t - 1
  return t * t * t + 1
end

Anim.ease = { linear = function(t) return t end, outBack = outBack, outCubic = outCubic }

-- Starts an animation over seconds; set(value) is called each frame, done() at the end.
function Anim.Play(key, seconds, from, to, set, ease, done, delay)
  running[key] = { t = -(delay or 0), d = seconds, a = from, b = to, set = set, ease = ease or outCubic, done = done }
  set(from)
end

function Anim.Stop(key) running[key] = nil end

function Anim.Clear() running = {} end

function Anim.Busy()
  return next(running) ~= nil
end

function Anim.SetPaused(value) paused = value end

local function update()
  if paused then return end
  local dt = Engine.Time.DeltaTime
  local finished
  for key, a in pairs(running) do
    a.t = a.t + dt
    if a.t >= 0 then
      local k = math.min(a.t / a.d, 1)
      local e = a.ease(k)
      -- What an animation moves may be gone (its panel closed): the animation ends with it.
      local ok, err = pcall(a.set, a.a + (a.b - a.a) * e)
      if not ok then
        Engine.Log.Warning("[game] animation " .. tostring(key) .. " stopped: " .. tostring(err))
        a.done = nil
        k = 1
      end
      if k >= 1 then
        finished = finished or {}
        finished[#finished + 1] = key
      end
    end
  end
  if finished then
    for _, key in ipairs(finished) do
      local a = running[key]
      running[key] = nil
      if a and a.done then a.done() end
    end
  end
end

UpdateBeat:Add(update)

return Anim
