-- Rewarded ads for five more moves. The host's AdsManager calls the functions added to its table below.
Ads = { ready = false, watching = nil }

-- Starts the ads with the player's consent answer (a second call only changes the consent).
function Ads.Init(agreed)
  if AdsManager == nil then return end
  local ok, err = pcall(function() AdsManager.Instance:Init(agreed == true, "") end)
  if not ok then
    Engine.Log.Warning("[game] ads are off: " .. tostring(err))
    return
  end
  Ads.ready = true
end

function Ads.IsReady()
  if not Ads.ready then return false end
  local ok, ready = pcall(function() return AdsManager.Instance:checkRewardedVideoAdIsReady() end)
  return ok and ready
end

-- Shows a rewarded ad; onDone(rewarded) comes once, when the ad has closed or could not be shown.
function Ads.ShowRewarded(onDone)
  Ads.watching = { rewarded = false, done = onDone }
  local ok, shown = pcall(function() return AdsManager.Instance:ShowRewardVideoAd() end)
  if not (ok and shown) then
    Ui.Log("rewarded ad refused")
    Ads.Finish()
  end
end

function Ads.Finish()
  local w = Ads.watching
  Ads.watching = nil
  if w then w.done(w.rewarded) end
end

if AdsManager ~= nil then
  function AdsManager.RewardVideoOnAdOpening() Ui.Log("rewarded ad opening") end

  -- The reward counts once per show, and only when granted (1).
  function AdsManager.RewardVideoOnAdRewarded(flag)
    Ui.Log("rewarded ad reward " .. tostring(flag))
    if Ads.watching and flag == 1 then Ads.watching.rewarded = true end
  end

  function AdsManager.RewardVideoOnAdClosed()
    Ui.Log("rewarded ad closed")
    Ads.Finish()
  end

  function AdsManager.RewardVideoCanNotShow()
    Ui.Log("rewarded ad cannot show")
    Ads.Finish()
  end

  function AdsManager.RewardVideoShowFailed()
    Ui.Log("rewarded ad failed to show")
    Ads.Finish()
  end

  -- The host calls every moment of both formats; the game needs only the ones above, and the glue loads the
  -- next ad itself, so the rest are quiet.
  local function quiet() end
  AdsManager.RewardVideoOnAdLoaded = quiet
  AdsManager.RewardVideoOnAdFailedToLoaded = quiet
  AdsManager.RewardVideoOnAdClick = quiet
  AdsManager.InterstitialOnAdLoaded = quiet
  AdsManager.InterstitialOnAdFailedToLoad = quiet
  AdsManager.InterstitialOnAdOpening = quiet
  AdsManager.InterstitialOnAdClosed = quiet
  AdsManager.InterstitialOnAdClick = quiet
  AdsManager.InterstitialShowFailed = quiet
end

return Ads
