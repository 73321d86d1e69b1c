-- Small helpers over the engine's UI classes for the panel scripts.
Ui = {}

local ImageType, TextType, ButtonType = typeof(Engine.UI.Image), typeof(Engine.UI.Text), typeof(Engine.UI.Button)
local BehaviourType = typeof(LuaFramework.LuaBehaviour)

function Ui.Log(message)
  Engine.Log.Info("[game] " .. tostring(message))
end

-- The object at a path below go (nil when missing, with a warning naming the path).
-- A panel with a safe area keeps its content in a "SafeArea" child on notched screens; paths stay the same.
function Ui.Find(go, path)
  local t = go.Transform:Find(path) or go.Transform:Find("SafeArea/" .. path)
  if t == nil then
    Engine.Log.Warning("[game] " .. go.Name .. " has no child " .. path)
    return nil
  end
  return t.SceneObject
end

function Ui.Text(go, path)
  local o = path and Ui.Find(go, path) or go
  return o and o:GetComponent(TextType)
end

function Ui.Image(go, path)
  local o = path and Ui.Find(go, path) or go
  return o and o:GetComponent(ImageType)
end

function Ui.SetText(go, path, text)
  local t = Ui.Text(go, path)
  if t ~= nil then t.Content = text end
end

function Ui.Behaviour(go)
  return go:GetComponent(BehaviourType)
end

-- Binds a click on the button at path below the panel through the panel's LuaBehaviour.
function Ui.OnClick(panel, path, func)
  local button = path and Ui.Find(panel, path) or panel
  if button == nil then return nil end
  Ui.Behaviour(panel):AddClick(button, func)
  return button
end

function Ui.Rgb(hex, alpha)
  local r = tonumber(hex:sub(1, 2), 16) / 255
  local g = tonumber(hex:sub(3, 4), 16) / 255
  local b = tonumber(hex:sub(5, 6), 16) / 255
  return Color.New(r, g, b, alpha or 1)
end

return Ui
