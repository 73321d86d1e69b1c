-- Content version 2: the footer shows the update's news, a text of its own bundle ("whatsnew") read through the
-- content loader.
News = {}

function News.Line()
  local text = BundleLoadManager.LoadAssetType("WhatsNew", typeof(Engine.TextAsset), true)
  if text == nil then return nil end
  return (text.Text:gsub("%s+$", ""))
end

return News
