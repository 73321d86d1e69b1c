-- Rewarded ads for five more moves. The host's AdsManager calls the functions added to its table below.
Ads = { ready = false, watching = nil, bannerAsked = false, bannerLoaded = false, bannerWanted = false }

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

-- The banner stands on the start screen only. It is asked for once the network has filled a first ad (the SDK
-- is up then); without a banner unit (the ads.bannerId setting) nothing loads and nothing shows.
function Ads.SetBanner(wanted)
  Ads.bannerWanted = wanted
  if not Ads.bannerLoaded then return end
  pcall(function()
    if wanted then AdsManager.Instance:ShowBannerAd() else AdsManager.Instance:HiddenBannnerAd() end
  end)
end

function Ads.RequestBanner()
  if Ads.bannerAsked or not Ads.ready then return end
  Ads.bannerAsked = true
  pcall(function() AdsManager.Instance:RequestBannerAd("") end)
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
  function AdsManager.BannerOnAdLoaded()
    Ads.bannerLoaded = true
    Ads.SetBanner(Ads.bannerWanted)
  end

  -- Asked again when the next ad fills.
  function AdsManager.BannerOnAdFailedToLoad() Ads.bannerAsked = false end

  function AdsManager.RewardVideoOnAdLoaded() Ads.RequestBanner() end

  local function quiet() end
  AdsManager.RewardVideoOnAdFailedToLoaded = quiet
  AdsManager.RewardVideoOnAdClick = quiet
  AdsManager.InterstitialOnAdLoaded = function() Ads.RequestBanner() end
  AdsManager.InterstitialOnAdFailedToLoad = quiet
  AdsManager.InterstitialOnAdOpening = quiet
  AdsManager.InterstitialOnAdClosed = quiet
  AdsManager.InterstitialOnAdClick = quiet
  AdsManager.InterstitialShowFailed = quiet
end

return Ads
