-- Where script-driven objects find their modules: { {module = folder}, {folder, ...} }.
MonoConfig = {}

function MonoConfig.GetFilePath()
  return {
    {},            -- no module needs a folder of its own
    { "View" },    -- every panel module lives in View/
  }
end

return MonoConfig
