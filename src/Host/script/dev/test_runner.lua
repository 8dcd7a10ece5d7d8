-- The script test runner's Lua half. ScriptTestRun() runs as a script frame task: it requires
-- each test module, and runs each function of the module's table whose name starts with "test" as a
-- case, in name order, in a coroutine of its own. What a case yields is yielded on to the host's
-- frame-task runner, so a case waits for the next frame, a load or a timer exactly as a script task
-- does, and gets back what a script task would. A case fails when it raises an error, when an error
-- line is logged while it runs, when one of its steps runs longer than the host's per-case limit, or
-- when it is still running after FrameLimit frames. A module's
-- optional setup and teardown functions run before and after each of its cases.
local Log = Tollmire.Engine.Log
local FrameLimit = 3600

local results = { passed = 0, failed = 0 }

local function fail(name, why)
  results.failed = results.failed + 1
  Log.Error("FAIL " .. name .. ": " .. tostring(why))
end

local function pass(name)
  results.passed = results.passed + 1
  Log.Info("ok   " .. name)
end

-- Runs fn(...) as a coroutine, forwarding its yields; returns nil and what fn returned (packed) on
-- success, else the reason it failed. Each resumption is the host's ScriptTest.Resume, which ends a
-- step (from a resumption to the next yield) that runs longer than the per-case limit.
local function drive(fn, ...)
  local co = coroutine.create(fn)
  local resumeWith = table.pack(...)
  for _ = 0, FrameLimit do
    local r = table.pack(ScriptTest.Resume(co, table.unpack(resumeWith, 1, resumeWith.n)))
    if not r[1] then return debug.traceback(co, tostring(r[2])) end
    if coroutine.status(co) == "dead" then return nil, r end
    resumeWith = table.pack(coroutine.yield(table.unpack(r, 2, r.n)))
  end
  return "still running after " .. FrameLimit .. " frames"
end

local function runCase(moduleName, mod, caseName)
  local name = moduleName .. "." .. caseName
  local errorsBefore = ScriptTest.ErrorCount()
  local why = mod.setup and drive(mod.setup)
  if why then why = "setup: " .. why else why = drive(mod[caseName]) end
  if mod.teardown then
    local after = drive(mod.teardown)
    if after and not why then why = "teardown: " .. after end
  end
  local logged = ScriptTest.ErrorCount() - errorsBefore
  if not why and logged > 0 then why = logged .. " error line(s) logged: " .. ScriptTest.LastError() end
  if why then fail(name, why) else pass(name) end
end

local function caseNames(mod)
  local names = {}
  for k, v in pairs(mod) do
    if type(k) == "string" and k:sub(1, 4) == "test" and type(v) == "function" then names[#names + 1] = k end
  end
  table.sort(names)
  return names
end

-- The modules are in the global ScriptTestModules; the counts go to the host's ScriptTest.Finished.
function ScriptTestRun()
  for _, moduleName in ipairs(ScriptTestModules) do
    local why, loaded = drive(require, moduleName)
    local mod = loaded and loaded[2]
    if why then
      fail(moduleName, why)
    elseif type(mod) ~= "table" then
      fail(moduleName, "the module returned no table of test functions")
    else
      local names = caseNames(mod)
      if #names == 0 then fail(moduleName, "the module has no function whose name starts with \"test\"") end
      for _, caseName in ipairs(names) do runCase(moduleName, mod, caseName) end
    end
  end
  ScriptTest.Finished(results.passed, results.failed)
end
