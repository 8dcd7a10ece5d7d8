-- What the phone side gives the player: a rewarded video for bonus gold (Android only, as the
-- device bridge's platform rules say; the desktop stand-in shows it with --platform android), a daily
-- reward reminder as a local notification, screenshots into the photo album, and analytics events.
local E = Tollmire.Engine
local Lang = require("game.lang")

local Services = { adGold = 60 }

local reminderHour, reminderMinute = 19, 0

function Services.Init(host)
  Services.android = E.Application.isAndroid
  if Services.android then Services.UseAd(host:AddComponent("RewardAd")) end
  Services.ScheduleDailyReminder()
end

-- Hears the stages of the rewarded video of ad (the RewardAd component, or a stand-in with its
-- callbacks and methods). From Watch until the video and its close screen are gone the ad covers
-- the game: Services.AdCovering() is true.
function Services.UseAd(ad)
  ad.onAdLoaded = function() E.Log.Info("Services: rewarded ad ready") end
  ad.onAdFailedToLoad = function(code, _message) E.Log.Warning("Services: no rewarded ad (" .. tostring(code) .. ")") end
  ad.onAdFailedToShow = function()
    Services.covering = false
    E.Log.Warning("Services: the rewarded ad could not be shown")
    ad:CreateAndLoadRewardedAd()
  end
  ad.onEarnedReward = function(earned)
    E.Log.Info("Services: rewarded ad earned " .. tostring(earned))
    if earned and Services.onReward then Services.onReward(Services.adGold) end
  end
  ad.onAdClose = function()
    Services.covering = false
    ad:CreateAndLoadRewardedAd()
  end
  Services.ad, Services.covering = ad, false
end

function Services.AdAvailable() return Services.ad ~= nil end

function Services.AdReady() return Services.ad ~= nil and not Services.covering and Services.ad:IsLoaded() end

-- True while a rewarded video or its close screen is over the game.
function Services.AdCovering() return Services.covering == true end

-- Shows the rewarded video if one is ready; onReward(gold) follows once it has been watched.
function Services.WatchAd(onReward)
  local ad = Services.ad
  if not ad or Services.covering then return false end
  if not ad:IsLoaded() then E.Log.Info("Services: rewarded ad not loaded yet") return false end
  Services.onReward = onReward
  Services.covering = true
  ad:Watch()
  return true
end

-- One repeating reminder a day; the one scheduled by the last start is cancelled first.
function Services.ScheduleDailyReminder()
  PhoneUtility.RegisterNotificationChannel()
  local old = GamePrefs.GetInt("notify.daily", 0)
  if old ~= 0 then PhoneUtility.CancelNotification(old) end
  local id = PhoneUtility.SendRepeatNotification(reminderHour, reminderMinute, Lang.Text("notify.title"), Lang.Text("notify.daily"))
  GamePrefs.SetInt("notify.daily", id)
  GamePrefs.Save()
  Services.reminder = id
  local outcome = id ~= 0 and ("scheduled as notification " .. id)
    or Services.android and "could not be scheduled (the phone could not store it)" or "not scheduled off the phone"
  E.Log.Info("Services: daily reward reminder " .. outcome)
end

function Services.ReminderText()
  if not Services.reminder or Services.reminder == 0 then return "" end
  return Lang.Format("menu.daily", reminderHour, reminderMinute)
end

local shots = 0

function Services.Screenshot(done)
  shots = shots + 1
  local name = string.format("Tollmire_%d_%d", E.Time.frameCount, shots)
  PhoneUtility.ScreenShot(name, function(ok)
    E.Log.Info("Services: screenshot " .. name .. " " .. (ok and "saved" or "not saved"))
    if done then done(ok) end
  end)
end

local function quote(v)
  if type(v) == "string" then return '"' .. v:gsub('[%c"\\]', "") .. '"' end
  return tostring(v)
end

-- An analytics event with a flat JSON object of its fields, in a fixed order.
function Services.Track(name, fields, order)
  local parts = {}
  for _, key in ipairs(order) do parts[#parts + 1] = quote(key) .. ":" .. quote(fields[key]) end
  GameSDK.EventTrack(name, "{" .. table.concat(parts, ",") .. "}")
end

return Services
