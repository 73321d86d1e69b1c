-- The player's account: consent at start, sign-in by device id through the account library, and the
-- mailbox's welcome gift (free continues, which the out-of-moves offer spends before it shows an ad).
local cjson = require "cjson.safe"

Account = {
  state = "signing",   -- signing, online, offline
  userId = nil,
  gift = nil,          -- the first unclaimed message with a reward: { id = n, continues = n }
  note = nil,          -- the last mailbox outcome shown on the start panel: "claimed" or "refused"
  listeners = {},
}

-- The account library's start values for this game.
Account.LoginType, Account.GameId, Account.Platform, Account.ServerType, Account.Url = 0, 1001, 1, 0, ""
-- The mailbox request's values.
Account.MailVersion, Account.MailPlatform, Account.MailLanguage = 1, 1, 0
-- User-data keys: the signed-in user, and the free continues the gift gave.
Account.UserIdKey = "Harrowfen_UserId"
Account.ContinuesKey = "colorpop.freeContinues"

local function userData() return UserDataManager and UserDataManager.Instance end

local function changed()
  for _, f in ipairs(Account.listeners) do f() end
end

-- Calls f whenever the account's state, gift or note changes (the start panel refreshes with it).
function Account.OnChange(f) Account.listeners[#Account.listeners + 1] = f end

function Account.RemoveListener(f)
  for i, g in ipairs(Account.listeners) do
    if g == f then table.remove(Account.listeners, i) return end
  end
end

-- Asks for consent and signs the device in; the answers come back through the modules below.
function Account.Start()
  LuaGdprUtils.Init()
  local m = RuveDezudor and RuveDezudor.RuveDezudorSDKManager.Instance
  local device = ZelqaNativeUtil.Instance and ZelqaNativeUtil.Instance:GetDeviceId() or ""
  if m == nil or device == "" or not m:Init(Account.LoginType, Account.GameId, device, Account.Platform, Account.ServerType, Account.Url) then
    Account.SetOffline("the account library did not start")
  end
end

function Account.SetOffline(why)
  Account.state = "offline"
  Ui.Log("account offline: " .. tostring(why))
  changed()
end

-- The last four characters of the signed-in user id, for the start panel.
function Account.ShortId()
  local id = Account.userId or ""
  return id:sub(-4)
end

function Account.FreeContinues()
  local u = userData()
  return u and u:GetInt(Account.ContinuesKey, 0) or 0
end

-- Spends one free continue; false when there is none.
function Account.UseFreeContinue()
  local u = userData()
  local n = Account.FreeContinues()
  if u == nil or n < 1 then return false end
  u:SetInt(Account.ContinuesKey, n - 1)
  Ui.Log("free continue used, " .. (n - 1) .. " left")
  return true
end

function Account.ClaimGift()
  if Account.gift == nil or MessageCenterManager.Instance == nil then return end
  MessageCenterManager.Instance:GetMessageReward(Account.gift.id)
end

-- ---- answers of the consent bridge, the account library and the mailbox ----

GdprHelper = GdprHelper or {}

function GdprHelper.OnGdprAgreeAction(agreed, attResult)
  Ui.Log("consent " .. tostring(agreed) .. ", tracking " .. tostring(attResult))
  if Ads ~= nil then Ads.Init(agreed) end
end

RuveDezudorSDKManager = RuveDezudorSDKManager or {}

function RuveDezudorSDKManager.LoginDataRecv(code, data, message, gameData)
  if code ~= 0 then
    Account.SetOffline("sign-in failed with code " .. code)
    return
  end
  local login = cjson.decode(data or "")
  if type(login) ~= "table" or type(login.userId) ~= "string" or login.userId == "" then
    Account.SetOffline("the sign-in answer had no user")
    return
  end
  Account.userId = login.userId
  Account.state = "online"
  local u = userData()
  if u then
    u:SetString(Account.UserIdKey, login.userId)
    u:JsonConvertToDictionary(gameData)
  end
  Ui.Log("signed in as player ..." .. Account.ShortId() .. ", " .. Account.FreeContinues() .. " free continues")
  changed()
  local mail = MessageCenterManager.Instance
  if mail then
    mail:Init()
    mail:Request(login.userId, Account.MailVersion, Account.MailPlatform, Account.MailLanguage)
  end
end

function RuveDezudorSDKManager.GameDataRecv() end
function RuveDezudorSDKManager.ConflictDataRecv() end
function RuveDezudorSDKManager.EventGetDeleteUserDataStatusAct() end
-- The game-centre sign-in; a failed one comes as an empty id.
function RuveDezudorSDKManager.OnSocialAccountIdGet(playerId)
  if playerId ~= nil and playerId ~= "" then
    Ui.Log("game-centre player signed in")
  else
    Ui.Log("game-centre sign-in failed")
  end
end
function RuveDezudorSDKManager.OnAvailabilityChangedEvent() end
function RuveDezudorSDKManager.LoginTimeOut() end

MessageCenterManager = MessageCenterManager or {}

function MessageCenterManager.GetMessageBoxHandler(code, data)
  Account.gift = nil
  if code ~= 0 then
    Ui.Log("mailbox unavailable (code " .. code .. ")")
    changed()
    return
  end
  local list = cjson.decode(data or "")
  for _, m in ipairs(type(list) == "table" and list or {}) do
    local continues = type(m.reward) == "table" and tonumber(m.reward.continues) or 0
    if not m.claimed and continues > 0 then
      Account.gift = { id = m.id, continues = continues }
      break
    end
  end
  Ui.Log(Account.gift and ("mailbox gift " .. Account.gift.id .. " waiting") or "mailbox has no gift")
  changed()
end

function MessageCenterManager.GetMessageRewardHandler(code, data)
  if code ~= 0 then
    Account.gift = nil
    Account.note = "refused"
    Ui.Log("gift refused (code " .. code .. ")")
    changed()
    return
  end
  local reward = cjson.decode(data or "")
  local continues = type(reward) == "table" and tonumber(reward.continues) or 0
  local u = userData()
  if u then u:SetInt(Account.ContinuesKey, Account.FreeContinues() + continues) end
  Account.gift = nil
  Account.note = "claimed"
  Ui.Log("gift claimed: " .. continues .. " free continues, " .. Account.FreeContinues() .. " in all")
  changed()
end

function MessageCenterManager.SetMessageStatusHandler() end

return Account
