-- The host's clock that follows the time service calls these every second and every minute with the running
-- server date-time and whether it came from the service (false: the device's UTC time).
TimeManager = TimeManager or { now = nil, fromServer = false }

-- Set by a screen that shows the clock: called every second with the same two values.
TimeManager.onSecond = TimeManager.onSecond

-- The clock as the game shows it, "HH:MM:SS" (UTC).
function TimeManager.Text(now)
  return string.format("%02d:%02d:%02d", now.Hour, now.Minute, now.Second)
end

function TimeManager.OnSecondsChanage(now, fromServer)
  local first = TimeManager.now == nil
  TimeManager.now, TimeManager.fromServer = now, fromServer
  if first then TimeManager.Log() end
  if TimeManager.onSecond then TimeManager.onSecond(now, fromServer) end
end

function TimeManager.OnMinutesChanage(now, fromServer)
  TimeManager.now, TimeManager.fromServer = now, fromServer
  TimeManager.Log()
end

function TimeManager.Log()
  Engine.Log.Info("[game] clock " .. TimeManager.Text(TimeManager.now) .. (TimeManager.fromServer and " (server time)" or " (device time)"))
end

return TimeManager
