-- The host's clock that follows the time service calls these every second and every minute with the running
-- server date-time and whether it came from the service (false: the device's UTC time).
TimeManager = { now = nil, fromServer = false }

function TimeManager.OnSecondsChanage(now, fromServer)
  TimeManager.now, TimeManager.fromServer = now, fromServer
end

function TimeManager.OnMinutesChanage(now, fromServer)
  TimeManager.now, TimeManager.fromServer = now, fromServer
  Engine.Log.Info("[game] clock " .. tostring(now) .. (fromServer and " (server time)" or " (device time)"))
end

return TimeManager
