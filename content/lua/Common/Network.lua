-- Socket traffic arrives here (the game plays offline; it only reports what it gets).
Network = Network or {}

function Network.OnSocket(key, buffer)
  Engine.Log.Info("Network.OnSocket " .. tostring(key))
  Event.Brocast("Network", key, buffer)
end

return Network
