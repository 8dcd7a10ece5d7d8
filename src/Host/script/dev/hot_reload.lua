-- Hot reload's Lua half. HotReloadModule(name, source, chunkName), in the registry, compiles a changed
-- module and runs it; a module that fails to compile or to run keeps its old code. Otherwise the old module table
-- stays the module (everything that required it holds that table) and takes the new functions:
--   1. Old and new are paired by key: functions of the new table replace the old ones, keys that
--      are new are added, nested tables are paired the same way; other old values (the state) stay.
--   2. The new functions' upvalues are joined to the old state: an upvalue holding a paired new
--      table is pointed at its old table, and an upvalue holding a table is joined to the old
--      function's upvalue of the same name; local functions are paired through their upvalues too.
--      Plain values (numbers, texts) come from the new file, so edited constants take effect.
--   3. Every reference to an old function is replaced by its new one, in every table reachable from
--      the registry (the host's references to script functions live there: bridges, callbacks,
--      frame tasks), in metatables and in the upvalues of Lua functions. Keys are left alone.
-- Returns true and the number of functions replaced, or false and the error.
-- The host runs this chunk with the full debug library as its argument; scripts get only part of it.

local debug = ...
local getupvalue, setupvalue, upvaluejoin, getinfo = debug.getupvalue, debug.setupvalue, debug.upvaluejoin, debug.getinfo
local getmetatable, next, type, rawset = debug.getmetatable, next, type, rawset

local function upvalues(f)
  local list, i = {}, 1
  while true do
    local name, value = getupvalue(f, i)
    if name == nil then return list end
    list[#list + 1] = { name = name, value = value, index = i }
    i = i + 1
  end
end

local function isLua(f) return getinfo(f, "S").what ~= "C" end

-- The pairs of old and new functions: a map, and a list that grows while it is worked through.
local function pair(pairs, old, new)
  if pairs.map[old] or old == new then return end
  pairs.map[old] = new
  pairs.list[#pairs.list + 1] = { old, new }
end

-- Step 1: the new table's values go into the old one.
local function pairTables(old, new, pairs, tables)
  tables[new] = old
  for k, v in next, new do
    local o = old[k]
    if type(v) == "function" then
      if type(o) == "function" then pair(pairs, o, v) end
      rawset(old, k, v)
    elseif type(v) == "table" and type(o) == "table" then
      if not tables[v] and o ~= v then pairTables(o, v, pairs, tables) end
    elseif o == nil then
      rawset(old, k, v)
    end
  end
end

-- Step 2, for one function; the functions it reaches through its upvalues are paired for later.
local function pairFunction(old, new, pairs, tables, done)
  if done[new] or not isLua(new) then return end
  done[new] = true
  local before = {}
  if old and isLua(old) then for _, u in ipairs(upvalues(old)) do before[u.name] = u end end
  for _, u in ipairs(upvalues(new)) do
    local was = before[u.name]
    if type(u.value) == "function" then
      if was and type(was.value) == "function" then pair(pairs, was.value, u.value)
      else pairs.list[#pairs.list + 1] = { nil, u.value } end
    elseif type(u.value) == "table" and u.name ~= "_ENV" then
      if tables[u.value] then setupvalue(new, u.index, tables[u.value])
      elseif was and type(was.value) == "table" then upvaluejoin(new, u.index, old, was.index) end
    end
  end
end

-- Step 3.
local function replaceEverywhere(functions)
  local seen, stack, replaced = {}, { debug.getregistry(), _G }, 0
  local function visit(v)
    local t = type(v)
    if (t == "table" or t == "function" or t == "userdata") and not seen[v] then
      seen[v] = true
      stack[#stack + 1] = v
    end
  end
  while #stack > 0 do
    local v = stack[#stack]
    stack[#stack] = nil
    local t = type(v)
    if t == "table" then
      for k, x in next, v do
        local to = functions[x]
        if to then rawset(v, k, to) replaced = replaced + 1 x = to end
        visit(k)
        visit(x)
      end
      visit(getmetatable(v))
    elseif t == "function" then
      if isLua(v) then
        for _, u in ipairs(upvalues(v)) do
          local to = functions[u.value]
          if to then setupvalue(v, u.index, to) replaced = replaced + 1 end
          visit(to or u.value)
        end
      end
    else
      visit(getmetatable(v))
    end
  end
  return replaced
end

-- Kept in the registry, where only the host reaches it: with the full debug library behind it, a
-- script that could call it would reach what the fence keeps from scripts.
debug.getregistry().HotReloadModule = function(name, source, chunkName)
  local chunk, err = load(source, chunkName, "t")
  if not chunk then return false, err end
  local old = package.loaded[name]
  local ok, new = xpcall(chunk, debug.traceback, name, chunkName)
  if not ok then return false, new end
  if type(old) ~= "table" or type(new) ~= "table" then
    if new ~= nil then package.loaded[name] = new end
    return true, 0
  end
  local pairs, tables, done = { map = {}, list = {} }, {}, {}
  pairTables(old, new, pairs, tables)
  -- Functions only the new file has are worked through as well, for their upvalues.
  for _, v in next, old do
    if type(v) == "function" then pairs.list[#pairs.list + 1] = { nil, v } end
  end
  local i = 1
  while i <= #pairs.list do
    pairFunction(pairs.list[i][1], pairs.list[i][2], pairs, tables, done)
    i = i + 1
  end
  package.loaded[name] = old
  local count = 0
  for _ in next, pairs.map do count = count + 1 end
  replaceEverywhere(pairs.map)
  return true, count
end
