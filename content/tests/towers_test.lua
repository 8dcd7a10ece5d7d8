-- Towers after they stand: the one upgrade, selling for part of what was spent, and the range ring.
local Config = require("game.config")
local Towers = require("game.towers")
local Fixture = require("fixture")
local V3 = Tollmire.Engine.Vector3
local Equal = Fixture.Equal

local T = {}

T.teardown = Fixture.Clean

function T.test_two_upgrades_cost_their_prices_improve_the_tower_and_show_on_the_model()
  local battle = Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "gun")
  local tower = slot.tower
  local gun = Config.towers.gun
  local damage, range, interval = gun.damage, gun.range, gun.interval
  local children, scale = tower.obj.transform.childCount, 1
  for level = 2, Config.maxLevel do
    local up = Config.upgrades[level]
    local gold, cost = battle.gold, Towers.UpgradeCost(tower)
    Equal(math.floor(gun.cost * up.costShare + 0.5), cost, "price of level " .. level)
    Equal(nil, Towers.Upgrade(tower), "upgrade to level " .. level)
    Equal(gold - cost, battle.gold, "gold after level " .. level)
    Equal(level, tower.level, "level")
    damage, range, interval = math.floor(damage * up.damage + 0.5), range * up.range, interval * up.interval
    Equal(damage, tower.stats.damage, "damage at level " .. level)
    assert(math.abs(tower.stats.range - range) < 1e-6, "range " .. tower.stats.range .. " at level " .. level)
    assert(math.abs(tower.stats.interval - interval) < 1e-6, "interval at level " .. level)
    Equal(children + level - 1, tower.obj.transform.childCount, "each level's rank is a part of the model")
    assert(tower.obj.transform.localScale.x > scale, "the tower grows at level " .. level)
    scale = tower.obj.transform.localScale.x
  end
  Equal(nil, Towers.UpgradeCost(tower), "no price at the top")
  local gold = battle.gold
  Equal("why.top", Towers.Upgrade(tower), "an upgrade past the top")
  Equal(gold, battle.gold, "a refused upgrade costs nothing")
  -- The kind's own numbers are shared by every tower of the kind and stay as they were.
  Equal(13, Config.towers.gun.damage, "the kind's damage")
end

function T.test_an_upgrade_without_the_gold_is_refused()
  local battle = Fixture.Battle(Config.towers.mortar.cost)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "mortar")
  local why, n = Towers.Upgrade(slot.tower)
  Equal("why.gold", why, "upgrade")
  Equal(Towers.UpgradeCost(slot.tower), n, "the gold it needs")
  Equal(0, battle.gold, "gold")
  Equal(1, slot.tower.level, "level")
end

function T.test_selling_refunds_part_of_all_that_was_spent_and_frees_the_slot()
  local battle = Fixture.Battle(1000)
  local slot = Fixture.FreeSlot()
  Towers.Build(slot, "missile")
  local tower = slot.tower
  local spent = Config.towers.missile.cost + Towers.UpgradeCost(tower)
  Towers.Upgrade(tower)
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
