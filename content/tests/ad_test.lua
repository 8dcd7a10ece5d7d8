-- The rewarded video over the battle: from Watch until its close screen is gone the battle stands
-- still (no game time, no waves, no sound) and takes no input; then it goes on at its speed.
local Services = require("game.services")
local Fixture = require("fixture")
local Equal = Fixture.Equal
local E = Tollmire.Engine

local T = {}

-- An ad as the RewardAd component is to the game: loaded, watched, loaded again after closing.
local function standInAd()
  local ad = { loaded = true, watched = 0, reloads = 0 }
  function ad:IsLoaded() return self.loaded end
  function ad:Watch() self.watched = self.watched + 1 end
  function ad:CreateAndLoadRewardedAd() self.reloads = self.reloads + 1 end
  Services.UseAd(ad)
  return ad
end

function T.teardown()
  Services.ad, Services.covering, Services.onReward = nil, false, nil
  E.Audio.AudioListener.pause = false
  Fixture.Clean()
end

local function tick(battle, frames)
  for _ = 1, frames do battle:OnTick(0.1) end
end

function T.test_the_battle_stands_still_while_the_ad_and_its_close_screen_cover_it()
  local battle = Fixture.Battle(0)
  local ad = standInAd()
  battle.ready = true
  battle:SetSpeed(2)
  battle.countdown = 1
  tick(battle, 2)
  assert(math.abs(battle.countdown - 0.8) < 1e-9, "the countdown runs before the ad: " .. battle.countdown)

  battle:WatchAd()
  Equal(1, ad.watched, "the video was shown")
  Equal(false, Services.AdReady(), "no second video while one covers the game")
  tick(battle, 30)
  assert(math.abs(battle.countdown - 0.8) < 1e-9, "the countdown ran under the ad: " .. battle.countdown)
  Equal(0, battle.wave, "no wave started under the ad")
  Equal(0, E.Time.scale, "game time under the ad")
  Equal(true, E.Audio.AudioListener.pause, "sound under the ad")
  battle:WatchAd()
  Equal(1, ad.watched, "the ad button does nothing under the ad")

  -- The video ends; its close screen stays until closed, and the battle waits for it.
  ad.onEarnedReward(true)
  tick(battle, 5)
  Equal(Services.adGold, battle.gold, "the reward")
  Equal(0, E.Time.scale, "game time under the close screen")
  ad.onAdClose()
  tick(battle, 1)
  Equal(2, E.Time.scale, "the speed chosen before the ad")
  Equal(false, E.Audio.AudioListener.pause, "sound after the ad")
  assert(math.abs(battle.countdown - 0.7) < 1e-9, "the countdown goes on: " .. battle.countdown)
  Equal(1, ad.reloads, "the next video is loaded")
end

function T.test_a_video_that_fails_to_show_does_not_leave_the_battle_frozen()
  local battle = Fixture.Battle(0)
  local ad = standInAd()
  battle.ready = true
  battle:WatchAd()
  tick(battle, 1)
  Equal(0, E.Time.scale, "frozen while the video should show")
  ad.onAdFailedToShow()
  tick(battle, 1)
  Equal(1, E.Time.scale, "the battle goes on")
end

return T
