-- Towers after they stand: the one upgrade, selling for part of what was spent, and the range ring.
local Config = require("game.config")
local Towers = require("game.towers")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

function T.test_an_upgrade_costs_its_price_once_improves_the_tower_and_shows_on_the_model()
  local battle = Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "gun")
  local tower = slot.tower
  local gun, up = Config.towers.gun, Config.upgrade
  local children = tower.obj.transform.childCount
  local gold = battle.gold
  Equal(nil, Towers.Upgrade(tower), "upgrade")
  Equal(gold - Towers.UpgradeCost(tower), battle.gold, "gold after the upgrade")
  Equal(2, tower.level, "level")
  Equal(math.floor(gun.damage * up.damage + 0.5), tower.stats.damage, "damage")
  assert(math.abs(tower.stats.range - gun.range * up.range) < 1e-6, "range " .. tower.stats.range)
  assert(tower.stats.interval < gun.interval, "a level 2 tower fires faster")
  Equal(children + 1, tower.obj.transform.childCount, "the rank is a part of the model")
  assert(tower.obj.transform.localScale.x > 1, "the upgraded tower is larger")

  gold = battle.gold
  Equal("top level", Towers.Upgrade(tower), "a second upgrade")
  Equal(gold, battle.gold, "a refused upgrade costs nothing")
  -- The kind's own numbers are shared by every tower of the kind and stay as they were.
  Equal(13, Config.towers.gun.damage, "the kind's damage")
end

function T.test_an_upgrade_without_the_gold_is_refused()
  local battle = Fixture.Battle(Config.towers.mortar.cost)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "mortar")
  Equal("needs " .. Towers.UpgradeCost(slot.tower) .. " gold", Towers.Upgrade(slot.tower), "upgrade")
  Equal(0, battle.gold, "gold")
  Equal(1, slot.tower.level, "level")
end

function T.test_selling_refunds_part_of_all_that_was_spent_and_frees_the_slot()
  local battle = Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "missile")
  local tower = slot.tower
  Towers.Upgrade(tower)
  local spent = Config.towers.missile.cost + Towers.UpgradeCost(tower)
  Towers.Select(tower)
  local gold = battle.gold
  local refund = Towers.Sell(tower)
  Equal(math.floor(spent * Config.sellRefund + 0.5), refund, "refund")
  Equal(gold + refund, battle.gold, "gold after selling")
  Equal(nil, slot.tower, "the slot is free")
  Equal(0, #Towers.list, "towers standing")
  Equal(nil, Towers.selected, "a sold tower is no longer selected")
  Equal(nil, Towers.Build(slot, "gun"), "building again on the slot")
end

function T.test_the_selected_tower_shows_a_ring_of_its_range()
  Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "beam")
  Towers.Select(slot.tower)
  local ring = Towers.ring
  Equal(true, ring.sceneObject.activeInTree, "the ring shows")
  for i = 0, ring.positionCount - 1, 12 do
    local p = ring:GetPosition(i)
    local d = V3.Distance(V3(p.x, 0, p.z), V3(slot.position.x, 0, slot.position.z))
    assert(math.abs(d - Config.towers.beam.range) < 1e-3, "point " .. i .. " lies " .. d .. " from the tower")
  end
  Towers.Select(nil)
  Equal(false, ring.sceneObject.activeInTree, "no selection, no ring")
end

return T
