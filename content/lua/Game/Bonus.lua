-- The bonus level: a scene bundle that only the content server holds. The start screen's bonus button shows what
-- is missing of it and how big that is, downloads it with the progress on the button, then shows the scene beside
-- the start screen until the button is pressed again. Without a server configuration it only says so.
Bonus = { scene = "Bonus", bundle = "Bonus.scene", state = "idle", percent = 0 }

-- Called whenever the button's text may have changed (the start panel sets it while it is open).
Bonus.onChange = nil

local function changed()
  if Bonus.onChange then Bonus.onChange() end
end

-- The server's configuration names the bundle once the server check has run.
function Bonus.Online()
  return BundleManager.GetBundleConfig(string.lower(Bonus.bundle)) ~= nil
end

-- The bundles of the bonus missing on the device and their size in bytes.
function Bonus.Missing()
  local lacks = BundleLoadManager.CheckBundleLacksDetails(Bonus.bundle)
  if lacks == nil then return 0, 0 end
  return #lacks.bundles, tonumber(tostring(lacks.totalSize))
end

function Bonus.FormatSize(bytes)
  if bytes >= 1024 * 1024 then return string.format("%.1f MB", bytes / 1024 / 1024) end
  return string.format("%.1f KB", bytes / 1024)
end

function Bonus.Label()
  if Bonus.state == "shown" then return Texts.Get(Texts.bonus_leave) end
  if Bonus.state == "downloading" then return Texts.Get(Texts.bonus_progress, Bonus.percent) end
  if Bonus.state == "failed" then return Texts.Get(Texts.bonus_failed) end
  if not Bonus.Online() then return Texts.Get(Texts.bonus_offline) end
  local missing, size = Bonus.Missing()
  if missing == 0 then return Texts.Get(Texts.bonus) end
  return Texts.Get(Texts.bonus_size, Bonus.FormatSize(size))
end

function Bonus.Click()
  if Bonus.state == "shown" then return Bonus.Leave() end
  if Bonus.state == "downloading" or Bonus.state == "loading" then return end
  if not Bonus.Online() then
    Ui.Log("the bonus needs a download and no content server is known")
    return
  end
  local missing, size = Bonus.Missing()
  if missing == 0 then return Bonus.Show() end
  Ui.Log("bonus download of " .. size .. " bytes")
  Bonus.state, Bonus.percent = "downloading", 0
  local started = BundleLoadManager.DownloadBundles(Bonus.bundle, Bonus.OnProgress, function()
    Ui.Log("a bonus download attempt failed")
  end)
  if not started then Bonus.state = "failed" end
  changed()
end

-- Downloading (12) with the bytes so far, then done (13) or cancelled (14) once; the sizes come as decimal text.
function Bonus.OnProgress(code, done, total)
  if code == 12 then
    Bonus.percent = math.floor(tonumber(done) * 100 / math.max(1, tonumber(total)))
    Ui.Log("bonus download " .. done .. "/" .. total)
  elseif code == 13 then
    Ui.Log("bonus downloaded " .. done .. "/" .. total)
    Bonus.state = "idle"
    return Bonus.Show()
  else
    Ui.Log("bonus download cancelled at " .. done .. "/" .. total)
    Bonus.state = "failed"
  end
  changed()
end

-- Beside the scenes already shown; its loader unloads the bundles of other scenes once it is in.
function Bonus.Show()
  Bonus.state = "loading"
  changed()
  BundleLoadManager.LoadBundleSceneAsync(Bonus.scene, Engine.LoadSceneMode.Additive, function(name, done, progress)
    if not done then return end
    Bonus.state = "shown"
    Ui.Log("bonus scene shown")
    changed()
  end)
end

function Bonus.Leave()
  Engine.SceneManager.UnloadSceneAsync(Bonus.scene)
  BundleLoadManager.OnUnloadAllScene()
  Bonus.state = "idle"
  Ui.Log("bonus scene left")
  changed()
end

return Bonus
