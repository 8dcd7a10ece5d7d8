-- Languages: the texts of every screen by key, in English, German and Russian (the shipped font,
-- DejaVu Sans, covers Latin and Cyrillic). Template labels carry their key in a UILocalize component
-- (a label made by a script whose text is "@key" gets one when its screen opens). Switching the
-- language rewrites every such label under "UI" at once.
local E = Tollmire.Engine

local Lang = { codes = { "en", "de", "ru" }, current = "en" }

local texts = {
  en = {
    ["notify.title"] = "Daily reward",
    ["why.taken"] = "the pad is taken", ["why.locked"] = "locked until wave %d", ["why.gold"] = "needs %d gold",
    ["why.top"] = "it is at the top level", ["say.cantupgrade"] = "Can't upgrade: %s",
    ["pause.keys"] = "Space: pause   N: next wave   1-4: tower   U: upgrade   X: sell   T: target   F: speed",
    ["result.final"] = "All %d levels won. The roads are safe!",
    ["tower.target"] = "Target: %s", ["target.first"] = "first", ["target.last"] = "last",
    ["target.strongest"] = "strongest", ["target.nearest"] = "nearest", ["say.targeting"] = "%s tower targets: %s",
    ["tower.next"] = "Next: damage %d → %d, range %.1f → %.1f",
    ["help.step"] = "Tip %d of %d",
    ["help.1"] = "Pick a tower at the bottom (or press 1 to 4). Hover a button to see its cost, damage and range.",
    ["help.2"] = "Click a free pad to build it there. Before you click, a ring shows the range it would have.",
    ["help.3"] = "Start the wave with Next wave (or N). Calling a wave early pays gold for the time saved.",
    ["help.4"] = "Click a tower, then Upgrade (or U): it hits harder and reaches further. Two levels to go.",
    ["levels.normal"] = "Normal", ["levels.hard"] = "Hard", ["result.hard"] = "Hard",
    ["hud.preview"] = "Next: wave %d of %d", ["hud.group"] = "%s ×%d", ["hud.boss"] = "BOSS",
    ["unit.walker"] = "Walker", ["unit.runner"] = "Runner", ["unit.flyer"] = "Flyer", ["unit.boss"] = "Boss",
    ["hud.paused"] = "Paused: Space goes on. You can still build, upgrade and sell.",
    ["hud.firstwave"] = "Wave 1 in %d s. Build now, or press Next wave (N).",
    ["say.nomore"] = "That was the last wave", ["say.early"] = "Wave %d called early  +%d gold",
    ["menu.subtitle"] = "Hold the roads. Guard the base.",
    ["menu.play"] = "Play", ["menu.levels"] = "Levels", ["menu.settings"] = "Settings", ["menu.quit"] = "Quit",
    ["menu.best"] = "Best score %d   Stars %d / %d",
    ["menu.daily"] = "Daily reward reminder set for %02d:%02d",
    ["menu.keys"] = "Enter: play   L: levels   O: settings   Esc: back",
    ["common.back"] = "Back",
    ["levels.title"] = "Choose a level", ["levels.play"] = "Play",
    ["levels.locked"] = "Win level %d first", ["levels.best"] = "Best score %d", ["levels.nobest"] = "Not played yet",
    ["levels.detail"] = "%d waves   %d lives   %d gold",
    ["level.arena"] = "1  Meadow", ["level.canyon"] = "2  Canyon", ["level.citadel"] = "3  Citadel",
    ["hud.ad"] = "+Gold (ad)", ["hud.screenshot"] = "Photo", ["hud.next"] = "Next wave", ["hud.menu"] = "Menu",
    ["hud.gold"] = "Gold %d", ["hud.lives"] = "Lives %d", ["hud.wave"] = "Wave %d / %d", ["hud.next_in"] = "   next in %d s",
    ["hud.tooltip"] = "%s: cost %d, damage %d, range %.1f%s",
    ["hud.splash"] = ", splash", ["hud.air"] = ", hits air",
    ["tower.gun"] = "Gun", ["tower.missile"] = "Missile", ["tower.mortar"] = "Mortar", ["tower.beam"] = "Beam",
    ["tower.title"] = "%s  level %d of %d", ["tower.info"] = "Damage %d   Range %.1f\nShots every %.2f s",
    ["tower.upgrade"] = "Upgrade\n%d gold", ["tower.maxed"] = "Top level", ["tower.sell"] = "Sell\n+%d gold",
    ["say.selected"] = "%s tower selected (%d gold)", ["say.built"] = "%s tower built", ["say.cant"] = "Can't build: %s",
    ["say.upgraded"] = "%s tower upgraded", ["say.sold"] = "Sold for %d gold",
    ["say.wave"] = "Wave %d!", ["say.cleared"] = "Wave %d cleared  +%d gold", ["say.through"] = "A %s got through!",
    ["say.boss"] = "The boss is coming!", ["say.adgold"] = "+%d gold from the ad", ["say.photo"] = "Photo saved",
    ["say.nophoto"] = "Photo not saved",
    ["pause.title"] = "Paused", ["pause.resume"] = "Resume", ["pause.restart"] = "Restart", ["pause.menu"] = "Main menu",
    ["settings.title"] = "Settings", ["settings.volume0"] = "Sounds", ["settings.volume1"] = "Ambience",
    ["settings.volume2"] = "Shots", ["settings.mute"] = "Mute all", ["settings.fps"] = "Show frame rate",
    ["settings.fullscreen"] = "Full screen", ["settings.language"] = "Language",
    ["settings.note"] = "Volumes apply to sounds that start after the change.",
    ["result.victory"] = "Victory!", ["result.defeat"] = "Defeat", ["result.score"] = "Score %d",
    ["result.best"] = "Best %d", ["result.next"] = "Next level", ["result.retry"] = "Retry", ["result.menu"] = "Menu",
    ["notify.daily"] = "Your daily reward is waiting in Tollmire!",
  },
  de = {
    ["notify.title"] = "Tagesbelohnung",
    ["why.taken"] = "das Feld ist belegt", ["why.locked"] = "gesperrt bis Welle %d", ["why.gold"] = "braucht %d Gold",
    ["why.top"] = "er hat die höchste Stufe", ["say.cantupgrade"] = "Ausbau unmöglich: %s",
    ["pause.keys"] = "Leertaste: Pause   N: nächste Welle   1-4: Turm   U: ausbauen   X: verkaufen   T: Ziel   F: Tempo",
    ["result.final"] = "Alle %d Level gewonnen. Die Straßen sind sicher!",
    ["tower.target"] = "Ziel: %s", ["target.first"] = "vorderstes", ["target.last"] = "hinterstes",
    ["target.strongest"] = "stärkstes", ["target.nearest"] = "nächstes", ["say.targeting"] = "%s zielt auf: %s",
    ["tower.next"] = "Danach: Schaden %d → %d, Reichweite %.1f → %.1f",
    ["help.step"] = "Tipp %d von %d",
    ["help.1"] = "Wähle unten einen Turm (oder 1 bis 4). Über einer Taste stehen Preis, Schaden und Reichweite.",
    ["help.2"] = "Klicke ein freies Feld, um dort zu bauen. Vorher zeigt ein Ring die Reichweite.",
    ["help.3"] = "Starte die Welle mit Nächste Welle (oder N). Früh gerufen gibt es Gold für die gesparte Zeit.",
    ["help.4"] = "Klicke einen Turm, dann Ausbauen (oder U): stärker und weiter. Zwei Stufen gibt es.",
    ["levels.normal"] = "Normal", ["levels.hard"] = "Schwer", ["result.hard"] = "Schwer",
    ["hud.preview"] = "Als Nächstes: Welle %d von %d", ["hud.group"] = "%s ×%d", ["hud.boss"] = "BOSS",
    ["unit.walker"] = "Läufer", ["unit.runner"] = "Renner", ["unit.flyer"] = "Flieger", ["unit.boss"] = "Boss",
    ["hud.paused"] = "Pause: Leertaste spielt weiter. Bauen, Ausbauen und Verkaufen geht weiter.",
    ["hud.firstwave"] = "Welle 1 in %d s. Jetzt bauen, oder Nächste Welle (N).",
    ["say.nomore"] = "Das war die letzte Welle", ["say.early"] = "Welle %d früh gerufen  +%d Gold",
    ["menu.subtitle"] = "Haltet die Straßen. Schützt die Basis.",
    ["menu.play"] = "Spielen", ["menu.levels"] = "Level", ["menu.settings"] = "Einstellungen", ["menu.quit"] = "Beenden",
    ["menu.best"] = "Bestwert %d   Sterne %d / %d",
    ["menu.daily"] = "Erinnerung an die Tagesbelohnung um %02d:%02d",
    ["menu.keys"] = "Enter: spielen   L: Level   O: Einstellungen   Esc: zurück",
    ["common.back"] = "Zurück",
    ["levels.title"] = "Level wählen", ["levels.play"] = "Los",
    ["levels.locked"] = "Erst Level %d gewinnen", ["levels.best"] = "Bestwert %d", ["levels.nobest"] = "Noch nicht gespielt",
    ["levels.detail"] = "%d Wellen   %d Leben   %d Gold",
    ["level.arena"] = "1  Wiese", ["level.canyon"] = "2  Schlucht", ["level.citadel"] = "3  Zitadelle",
    ["hud.ad"] = "+Gold (Werbung)", ["hud.screenshot"] = "Foto", ["hud.next"] = "Nächste Welle", ["hud.menu"] = "Menü",
    ["hud.gold"] = "Gold %d", ["hud.lives"] = "Leben %d", ["hud.wave"] = "Welle %d / %d", ["hud.next_in"] = "   nächste in %d s",
    ["hud.tooltip"] = "%s: Preis %d, Schaden %d, Reichweite %.1f%s",
    ["hud.splash"] = ", Flächenschaden", ["hud.air"] = ", trifft Flieger",
    ["tower.gun"] = "Kanone", ["tower.missile"] = "Rakete", ["tower.mortar"] = "Mörser", ["tower.beam"] = "Strahl",
    ["tower.title"] = "%s  Stufe %d von %d", ["tower.info"] = "Schaden %d   Reichweite %.1f\nSchuss alle %.2f s",
    ["tower.upgrade"] = "Ausbauen\n%d Gold", ["tower.maxed"] = "Höchste Stufe", ["tower.sell"] = "Verkaufen\n+%d Gold",
    ["say.selected"] = "%s gewählt (%d Gold)", ["say.built"] = "%s gebaut", ["say.cant"] = "Bauen unmöglich: %s",
    ["say.upgraded"] = "%s ausgebaut", ["say.sold"] = "Für %d Gold verkauft",
    ["say.wave"] = "Welle %d!", ["say.cleared"] = "Welle %d geschafft  +%d Gold", ["say.through"] = "Ein %s ist durch!",
    ["say.boss"] = "Der Boss kommt!", ["say.adgold"] = "+%d Gold durch Werbung", ["say.photo"] = "Foto gespeichert",
    ["say.nophoto"] = "Foto nicht gespeichert",
    ["pause.title"] = "Pause", ["pause.resume"] = "Weiter", ["pause.restart"] = "Neu starten", ["pause.menu"] = "Hauptmenü",
    ["settings.title"] = "Einstellungen", ["settings.volume0"] = "Klänge", ["settings.volume1"] = "Umgebung",
    ["settings.volume2"] = "Schüsse", ["settings.mute"] = "Alles stumm", ["settings.fps"] = "Bildrate zeigen",
    ["settings.fullscreen"] = "Vollbild", ["settings.language"] = "Sprache",
    ["settings.note"] = "Die Lautstärke gilt für Klänge, die danach beginnen.",
    ["result.victory"] = "Sieg!", ["result.defeat"] = "Niederlage", ["result.score"] = "Punkte %d",
    ["result.best"] = "Bestwert %d", ["result.next"] = "Nächstes", ["result.retry"] = "Nochmal", ["result.menu"] = "Menü",
    ["notify.daily"] = "Deine Tagesbelohnung wartet in Tollmire!",
  },
  ru = {
    ["notify.title"] = "Ежедневная награда",
    ["why.taken"] = "площадка занята", ["why.locked"] = "закрыто до волны %d", ["why.gold"] = "нужно %d золота",
    ["why.top"] = "башня на высшем уровне", ["say.cantupgrade"] = "Нельзя улучшить: %s",
    ["pause.keys"] = "Пробел: пауза   N: следующая волна   1-4: башня   U: улучшить   X: продать   T: цель   F: скорость",
    ["result.final"] = "Все %d уровня пройдены. Дороги в безопасности!",
    ["tower.target"] = "Цель: %s", ["target.first"] = "первый", ["target.last"] = "последний",
    ["target.strongest"] = "сильнейший", ["target.nearest"] = "ближайший", ["say.targeting"] = "%s: цель — %s",
    ["tower.next"] = "Дальше: урон %d → %d, дальность %.1f → %.1f",
    ["help.step"] = "Совет %d из %d",
    ["help.1"] = "Выберите башню внизу (или 1–4). Наведите на кнопку: цена, урон и дальность.",
    ["help.2"] = "Нажмите на свободную площадку, чтобы построить. Кольцо заранее покажет дальность.",
    ["help.3"] = "Начните волну кнопкой «Следующая волна» (или N). Ранний вызов приносит золото.",
    ["help.4"] = "Нажмите на башню, затем «Улучшить» (или U): сильнее и дальше. Уровней ещё два.",
    ["levels.normal"] = "Обычно", ["levels.hard"] = "Сложно", ["result.hard"] = "Сложно",
    ["hud.preview"] = "Далее: волна %d из %d", ["hud.group"] = "%s ×%d", ["hud.boss"] = "БОСС",
    ["unit.walker"] = "Пехотинец", ["unit.runner"] = "Бегун", ["unit.flyer"] = "Летун", ["unit.boss"] = "Босс",
    ["hud.paused"] = "Пауза: пробел — дальше. Строить, улучшать и продавать можно.",
    ["hud.firstwave"] = "Волна 1 через %d с. Стройте или жмите «Следующая волна» (N).",
    ["say.nomore"] = "Это была последняя волна", ["say.early"] = "Волна %d вызвана раньше  +%d золота",
    ["menu.subtitle"] = "Удержи дороги. Защити базу.",
    ["menu.play"] = "Играть", ["menu.levels"] = "Уровни", ["menu.settings"] = "Настройки", ["menu.quit"] = "Выход",
    ["menu.best"] = "Рекорд %d   Звёзды %d / %d",
    ["menu.daily"] = "Напоминание о награде в %02d:%02d",
    ["menu.keys"] = "Enter: играть   L: уровни   O: настройки   Esc: назад",
    ["common.back"] = "Назад",
    ["levels.title"] = "Выбор уровня", ["levels.play"] = "Играть",
    ["levels.locked"] = "Сначала пройди %d", ["levels.best"] = "Рекорд %d", ["levels.nobest"] = "Ещё не сыгран",
    ["levels.detail"] = "Волн %d   Жизней %d   Золота %d",
    ["level.arena"] = "1  Луг", ["level.canyon"] = "2  Каньон", ["level.citadel"] = "3  Цитадель",
    ["hud.ad"] = "+Золото (реклама)", ["hud.screenshot"] = "Снимок", ["hud.next"] = "Следующая волна", ["hud.menu"] = "Меню",
    ["hud.gold"] = "Золото %d", ["hud.lives"] = "Жизни %d", ["hud.wave"] = "Волна %d / %d", ["hud.next_in"] = "   через %d с",
    ["hud.tooltip"] = "%s: цена %d, урон %d, дальность %.1f%s",
    ["hud.splash"] = ", по площади", ["hud.air"] = ", по воздуху",
    ["tower.gun"] = "Пушка", ["tower.missile"] = "Ракеты", ["tower.mortar"] = "Мортира", ["tower.beam"] = "Луч",
    ["tower.title"] = "%s  уровень %d из %d", ["tower.info"] = "Урон %d   Дальность %.1f\nВыстрел каждые %.2f с",
    ["tower.upgrade"] = "Улучшить\n%d золота", ["tower.maxed"] = "Максимум", ["tower.sell"] = "Продать\n+%d золота",
    ["say.selected"] = "Выбрано: %s (%d золота)", ["say.built"] = "Построено: %s", ["say.cant"] = "Нельзя построить: %s",
    ["say.upgraded"] = "Улучшено: %s", ["say.sold"] = "Продано за %d золота",
    ["say.wave"] = "Волна %d!", ["say.cleared"] = "Волна %d отбита  +%d золота", ["say.through"] = "Прорвался: %s!",
    ["say.boss"] = "Идёт босс!", ["say.adgold"] = "+%d золота за рекламу", ["say.photo"] = "Снимок сохранён",
    ["say.nophoto"] = "Снимок не сохранён",
    ["pause.title"] = "Пауза", ["pause.resume"] = "Продолжить", ["pause.restart"] = "Заново", ["pause.menu"] = "Главное меню",
    ["settings.title"] = "Настройки", ["settings.volume0"] = "Звуки", ["settings.volume1"] = "Окружение",
    ["settings.volume2"] = "Выстрелы", ["settings.mute"] = "Без звука", ["settings.fps"] = "Показывать FPS",
    ["settings.fullscreen"] = "Весь экран", ["settings.language"] = "Язык",
    ["settings.note"] = "Громкость действует на звуки, начатые после изменения.",
    ["result.victory"] = "Победа!", ["result.defeat"] = "Поражение", ["result.score"] = "Очки %d",
    ["result.best"] = "Рекорд %d", ["result.next"] = "Дальше", ["result.retry"] = "Ещё раз", ["result.menu"] = "Меню",
    ["notify.daily"] = "Ежедневная награда ждёт тебя в Tollmire!",
  },
}

-- Keys already reported missing, by language: each is told once, not on every frame that shows it.
local reported = {}

local function missing(key, shown)
  local done = reported[Lang.current] or {}
  reported[Lang.current] = done
  if done[key] then return end
  done[key] = true
  E.Log.Warning("Lang: no text for key \"" .. tostring(key) .. "\" in " .. Lang.current .. "; " .. shown .. " is shown")
end

-- The text of key in the current language; English, then the key itself, where a text is missing.
function Lang.Text(key)
  local text = texts[Lang.current][key]
  if text then return text end
  text = texts.en[key]
  missing(key, text and "the English text" or "the key")
  return text or key
end

function Lang.Format(key, ...)
  return string.format(Lang.Text(key), ...)
end

-- The text of key in language code, nil when it has none; and every key, in order.
function Lang.TextIn(code, key) return texts[code] and texts[code][key] end

function Lang.Keys(code)
  local keys = {}
  for key in pairs(texts[code or "en"]) do keys[#keys + 1] = key end
  table.sort(keys)
  return keys
end

-- The English text of key, for the log (which stays in one language whatever the player reads).
function Lang.English(key, ...)
  return string.format(texts.en[key] or key, ...)
end

function Lang.Set(code)
  if not texts[code] then E.Log.Warning("Lang: no language " .. tostring(code)) return false end
  Lang.current = code
  return true
end

-- Installs the lookup that UILocalize components ask when they first show.
function Lang.Install()
  UILocalize.textLocalizeFunc_ = function(key) return Lang.Text(key) end
end

-- Gives each "@key" label under root its UILocalize, then writes every localised label under root in
-- the current language. Returns how many labels it wrote.
function Lang.Apply(root)
  local count = 0
  local function visit(t)
    local obj = t.sceneObject
    local label = obj:GetComponent("Label")
    local loc = obj:GetComponent("UILocalize")
    if label and not loc and string.sub(label.text, 1, 1) == "@" then
      loc = obj:AddComponent("UILocalize")
      loc.key = string.sub(label.text, 2)
    end
    if label and loc and loc.key then
      label.text = Lang.Text(loc.key)
      count = count + 1
    end
    for i = 0, t.childCount - 1 do visit(t:GetChild(i)) end
  end
  visit(root.transform)
  return count
end

return Lang
