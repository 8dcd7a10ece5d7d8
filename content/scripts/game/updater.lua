-- The content updater. With the preference update.url set to the folder an update is served from (off
-- when empty, the default), it asks that folder for its version file and the studio's signature of it at
-- start, and has the host check the signature with the update key the installed game ships (a game
-- without one takes no updates, and says so once). When the signed version file names a newer content
-- version than the one playing, it fetches the update's index, lists what differs from the index playing
-- now (XFat.GenerateFatDiff), and downloads each changed file into the data folder's staging area while
-- the update screen shows the files and bytes; each file is checked against the size, MD5 and SHA-256
-- that the version file gives. Only when every file is whole does it commit the switch
-- (ContentUpdate.Commit checks them all again) and start the scripts again on the new content. Anything
-- that goes wrong after the version file arrived leaves the version playing now: one warning, a message
-- on the screen for a few seconds, and the game goes on; the next start resumes (files already whole are
-- kept) or starts over. docs/content.md ("Content updates") says how an update is made, signed, served
-- and trusted.
local E = Tollmire.Engine
local Settings = require("game.settings")

local Updater = {}
Updater.__index = Updater

Updater.checkSeconds = 10      -- the version file and the index may take this long
Updater.slowestBytesPerSecond = 20000  -- a file's download may take 30 s plus its size at this rate
Updater.messageSeconds = 3     -- how long a failure stays on the screen before the game goes on

local texts = {
  en = { title = "Updating the game", files = "File %d of %d", bytes = "%.1f of %.1f MB",
         failed = "The update could not be finished. You play version %d; it is tried again at the next start.",
         restart = "Version %d is ready; starting again" },
  de = { title = "Das Spiel wird aktualisiert", files = "Datei %d von %d", bytes = "%.1f von %.1f MB",
         failed = "Die Aktualisierung wurde nicht abgeschlossen. Du spielst Version %d; beim nächsten Start geht es weiter.",
         restart = "Version %d ist bereit; Neustart" },
  ru = { title = "Обновление игры", files = "Файл %d из %d", bytes = "%.1f из %.1f МБ",
         failed = "Обновление не завершено. Вы играете в версию %d; при следующем запуске оно продолжится.",
         restart = "Версия %d готова; перезапуск" },
}

local MB = 1024 * 1024

-- Calls start() when the game may go on: at once without update.url, after a check that finds nothing
-- newer, or after a failed update. A successful update starts the scripts again instead.
function Updater.Check(start)
  local url = GamePrefs.GetString("update.url", "") or ""
  if url == "" then start() return end
  if string.sub(url, -1) ~= "/" then url = url .. "/" end
  local self = setmetatable({ url = url, start = start, installed = ContentUpdate.InstalledVersion }, Updater)
  local code = GamePrefs.GetString("settings.language", Settings.SystemLanguage())
  self.text = texts[code] or texts.en
  self.obj = E.SceneObject("Updater")
  self.obj:KeepAcrossSceneLoads()
  local bridge = LuaBridgeBase.Bind(LuaBridgeType.Base, self.obj, self, {})
  bridge:StartScriptTask(function() self:Run() end)
end

function Updater:Log(text) E.Log.Info("Updater: " .. text) end

function Updater:Run()
  local noKey = ContentUpdate.UpdateKeyProblem
  if noKey then
    E.Log.Warning("Updater: this game takes no updates: " .. noKey .. "; version " .. self.installed .. " plays on")
    return self:Done()
  end
  local manifest, signature, unsigned = self:FetchVersion()
  if not manifest then return self:Done() end
  self.target = manifest.version
  -- Nothing the version file says is taken before its signature holds.
  local refused = unsigned or manifest:Verify(signature)
  if refused then
    self:OpenScreen()
    return self:Fail(refused)
  end
  if manifest.version < self.installed then
    -- An older update, signed once, served again (a stale server, or someone replaying it): never taken.
    self:Log("version " .. manifest.version .. " is offered, older than version " .. self.installed .. ", which plays: refused")
    return self:Done()
  end
  if manifest.version == self.installed then
    self:Log("content version " .. self.installed .. " is the newest")
    ContentUpdate.Discard()
    return self:Done()
  end
  self:Log("content version " .. manifest.version .. " found (playing " .. self.installed .. ")")
  self:OpenScreen()
  local ok, why = self:Update(manifest)
  if not ok then return self:Fail(why) end
  self:Log("content version " .. manifest.version .. " is whole; starting again")
  self:Say(string.format(self.text.restart, manifest.version))
  ContentUpdate.RestartScripts()
end

-- The version file, read, with its signature's text; or, instead of the signature, why there is none.
-- Nil when there is no version file or it cannot be read (one warning, no screen).
function Updater:FetchVersion()
  local text, why = self:FetchText(ContentUpdate.VersionFile)
  if not text then
    E.Log.Warning("Updater: no update information from " .. self.url .. ": " .. why .. "; version " .. self.installed .. " plays on")
    return nil
  end
  local manifest = ContentUpdate.ReadManifest(text)
  if not manifest then
    E.Log.Warning("Updater: the version file at " .. self.url .. " is damaged; version " .. self.installed .. " plays on")
    return nil
  end
  local signature, missing = self:FetchText(ContentUpdate.SignatureFile)
  return manifest, signature, missing and ("it is not signed: " .. ContentUpdate.SignatureFile .. " could not be fetched (" .. missing .. ")")
end

-- A small file of the update folder as text (asked for past any cache), or nil and why not.
function Updater:FetchText(name)
  local request = E.WebRequest.Get(GUtility.NoCacheUrl(self.url .. name))
  request.timeout = Updater.checkSeconds
  coroutine.yield(request:Send())
  if request.result ~= E.WebRequestResult.Success then return nil, tostring(request.error) end
  return request.responseText
end

-- Downloads and checks the index and every file it changes, then commits; true, or false and why.
function Updater:Update(manifest)
  local fat = manifest.fat
  if not fat then return false, "the version file names no index" end
  self.files, self.filesDone, self.bytesTotal, self.bytesDone = 1, 0, fat.size, 0
  self:Show()
  local ok, why = self:Fetch(fat, Updater.checkSeconds)
  if not ok then return false, why end
  local index = ContentUpdate.ReadStagedIndex()
  if not index then return false, "the update's index is damaged" end
  local todo = {}
  for _, diff in ipairs(XFat.Instance:GenerateFatDiff(index)) do
    local name = ContentUpdate.DownloadName(diff.remote)
    if name then
      local file = manifest:Find(name)
      if not file or file.size ~= diff.remote.size then return false, "the update does not hold " .. name .. " as its index lists it" end
      todo[#todo + 1] = file
      self.bytesTotal = self.bytesTotal + file.size
    end
  end
  self.files = 1 + #todo
  self:Log(#todo .. " files to fetch, " .. string.format("%.1f MB", self.bytesTotal / MB))
  -- The longest frame is taken over the files' download, once the screen has been drawn.
  local started, bytes = GUtility.iclock(), 0
  self.longestFrame, self.lastFrame = 0, nil
  for _, file in ipairs(todo) do
    ok, why = self:Fetch(file, 30 + file.size / Updater.slowestBytesPerSecond)
    if not ok then return false, why end
    bytes = bytes + file.size
  end
  self:Log(string.format("%d files, %.1f MB in %.2f s; longest frame %d ms", #todo, bytes / MB,
    (GUtility.iclock() - started) / 1000, self.longestFrame or 0))
  local committed, reason
  ContentUpdate.Commit(manifest, function(done, why2) committed, reason = done, why2 end)
  while committed == nil do coroutine.yield() end
  return committed, reason
end

-- One file into the staging area: kept when a file already staged is whole (a resumed update), else
-- downloaded and checked. True, or false and why.
function Updater:Fetch(file, seconds)
  if self:IsWhole(file) then
    self:Log(file.name .. " is already here")
  else
    local path = ContentUpdate.StagedPath(file.name)
    if not path then return false, "the update names a file it may not write: " .. file.name end
    local request = E.WebRequest(self.url .. file.name, "GET")
    local download = E.FileDownload(path)
    request.download = download
    request.timeout = seconds
    local operation = request:Send()
    while not operation.isDone do
      self:Show(download.bytesWritten)
      coroutine.yield()
    end
    if request.result ~= E.WebRequestResult.Success then
      return false, file.name .. " could not be downloaded: " .. tostring(request.error)
    end
    if not self:IsWhole(file) then return false, file.name .. " arrived damaged (its size, MD5 or SHA-256 is not the update's)" end
  end
  self.filesDone, self.bytesDone = self.filesDone + 1, self.bytesDone + file.size
  self:Show()
  return true
end

function Updater:IsWhole(file)
  local whole
  ContentUpdate.CheckFile(file, function(ok) whole = ok end)
  while whole == nil do
    self:Show()
    coroutine.yield()
  end
  return whole
end

-- The update screen out of the ui bundle, over whatever is shown; nothing when it cannot be loaded.
function Updater:OpenScreen()
  local template
  coroutine.yield(XRes.Load("ui/screens/update", "Template", function(t) template = t end))
  local ui = E.SceneObject.Find("UI")
  if not template or not ui then return end
  self.screen = template:Clone(ui.transform)
  local function part(path, kind) local t = self.screen.transform:Find(path) return t and t.sceneObject:GetComponent(kind) end
  self.title, self.filesLabel = part("Card/Title", "Label"), part("Card/Files", "Label")
  self.bytesLabel, self.message = part("Card/Bytes", "Label"), part("Card/Message", "Label")
  self.bar = part("Card/Bar", "Slider")
  if self.title then self.title.text = self.text.title end
end

-- Draws the progress (with the bytes of the file on the way) and keeps the longest frame seen.
function Updater:Show(arriving)
  local now = GUtility.iclock()
  if self.lastFrame then self.longestFrame = math.max(self.longestFrame or 0, now - self.lastFrame) end
  self.lastFrame = now
  if not self.screen then return end
  local bytes = math.min(self.bytesTotal, self.bytesDone + (arriving or 0))
  self.filesLabel.text = string.format(self.text.files, math.min(self.filesDone + 1, self.files), self.files)
  self.bytesLabel.text = string.format(self.text.bytes, bytes / MB, self.bytesTotal / MB)
  self.bar.value = self.bytesTotal > 0 and bytes / self.bytesTotal or 0
end

function Updater:Say(text)
  if self.message then self.message.text = text end
end

function Updater:Fail(why)
  E.Log.Warning("Updater: the update to version " .. self.target .. " failed: " .. tostring(why) .. "; version " .. self.installed .. " plays on")
  self:Say(string.format(self.text.failed, self.installed))
  local shown = E.Time.realTime
  while self.screen and E.Time.realTime - shown < Updater.messageSeconds do coroutine.yield() end
  self:Done()
end

-- Closes the screen and lets the game go on.
function Updater:Done()
  if self.screen then E.SceneObject.Destroy(self.screen) self.screen = nil end
  local obj = self.obj
  self.start()
  E.SceneObject.Destroy(obj)
end

return Updater
