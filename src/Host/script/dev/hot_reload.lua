-- Hot reload's Lua half. HotReloadModule(name, source, chunkName, oldSource), in the registry, compiles a changed module
-- and runs it; a module that fails to compile or to run keeps its old code. Otherwise the old module
-- table stays the module (everything that required it holds that table) and takes the new file:
--
-- The rule: the new file's value wins wherever the game has not changed the old one since the file
-- was loaded; what the game changed is kept, and each kept value is reported by name. To tell the
-- two apart, every table and Lua function a module reaches (through its fields and the upvalues of its
-- functions) gets a baseline when the module has run: a copy of its fields, and of the function's
-- upvalues, as the file left them. Host and Lua library tables (all that existed before this file ran)
-- and other modules' tables are never taken apart.
--   1. Old and new tables are paired by key, from the module table down and through the upvalues of
--      paired functions (by upvalue name): a field the game left alone takes the new value (a data
--      table the game left alone takes the new file's contents in place, keys the file dropped go),
--      a field the game changed keeps its value. Paired tables keep their identity. A host object or
--      coroutine the old file made is no plain value: it stays (the new top level's copy is dropped).
--   2. The upvalues of the new functions are pointed at the old tables they pair with; a local plain
--      value the game changed keeps its value, otherwise the new file's value stands.
--   3. Every reference to an old function is replaced by its new one, in every table reachable from
--      the registry (the host's references to script functions live there: bridges, callbacks,
--      frame tasks), in metatables and in the upvalues of Lua functions. Keys are left alone.
--   4. A closure that exists only as a value (a listener made inside a function and handed to the
--      host) has no name to pair by: its new body is found in the new source as the function at the
--      same place inside the same enclosing function, compiled on its own with the old closure's
--      upvalues joined in, and swapped in as in step 3. Where that cannot be done safely (the source
--      around it changed shape, or the new body uses a name the old closure did not capture) the
--      closure keeps its old code and is reported.
--   5. The module's own M.__reload(old), if the new file has one, runs last with a copy of the fields
--      the module table had before the reload, for whatever the rule cannot carry over.
-- Returns true, the number of functions replaced, the kept values, the closures that keep their old
-- code and the hook's error (texts, one item a line); or false and the error.

-- The host runs this chunk with the full debug library as its argument; scripts get only part of it.
local debug = ...
local getupvalue, setupvalue, upvaluejoin, getinfo = debug.getupvalue, debug.setupvalue, debug.upvaluejoin, debug.getinfo
local getmetatable, next, type, rawset, rawget, rawequal = debug.getmetatable, next, type, rawset, rawget, rawequal
local load, xpcall, traceback, tostring, select = load, xpcall, debug.traceback, tostring, select
local concat, sort, format = table.concat, table.sort, string.format
local registry, globals, loaded, searchers = debug.getregistry(), _G, package.loaded, package.searchers

local weakKeys = { __mode = "k" }
local baseline = setmetatable({}, weakKeys)         -- table → copy of its fields as the file left them
local upvalueBaseline = setmetatable({}, weakKeys)  -- Lua function → { [index] = value } as the file left them
local host = setmetatable({}, weakKeys)             -- tables that existed before any game script ran
local Unknown = {}                                  -- the baseline of what has none: the game may have changed it
local own = { [baseline] = true, [upvalueBaseline] = true, [host] = true, [Unknown] = true }

local function isLua(f) return getinfo(f, "S").what ~= "C" end

local function upvalues(f)
  local list, i = {}, 1
  while true do
    local name, value = getupvalue(f, i)
    if name == nil then return list end
    list[#list + 1] = { name = name, value = value, index = i }
    i = i + 1
  end
end

-- Walks every table, Lua function and userdata metatable reachable from the roots, calling
-- visitTable(t) and visitFunction(f) once each; a visitor that returns false is not walked through.
local function walk(roots, skip, visitTable, visitFunction)
  local seen, stack = {}, {}
  for t in next, own do seen[t] = true end
  for t in next, skip or {} do seen[t] = true end
  local function push(v)
    local kind = type(v)
    if (kind == "table" or kind == "function" or kind == "userdata") and not seen[v] then
      seen[v] = true
      stack[#stack + 1] = v
    end
  end
  for _, root in next, roots do push(root) end
  while #stack > 0 do
    local v = stack[#stack]
    stack[#stack] = nil
    local kind = type(v)
    if kind == "table" then
      if not visitTable or visitTable(v) ~= false then
        for k, x in next, v do push(k) push(x) end
        push(getmetatable(v))
      end
    elseif kind == "function" then
      if isLua(v) and (not visitFunction or visitFunction(v) ~= false) then
        for _, u in next, upvalues(v) do push(u.value) end
      end
    else
      push(getmetatable(v))
    end
  end
end

-- Everything there is now belongs to the host and to Lua: it is never taken apart or given a baseline.
walk({ globals, registry }, nil, function(t) host[t] = true end)

-- The tables of the other loaded modules: a module's reload never takes them apart.
local function otherModules(name)
  local others = {}
  for key, value in next, loaded do
    if key ~= name and type(value) == "table" then others[value] = true end
  end
  return others
end

-- Gives a baseline to every table and Lua function reachable from root that has none yet; returns the
-- tables and functions it gave one to.
local function record(root, others)
  local tables, functions = {}, {}
  walk({ root }, others, function(t)
    if host[t] or baseline[t] then return false end
    local copy = {}
    for k, x in next, t do copy[k] = x end
    baseline[t] = copy
    tables[#tables + 1] = t
  end, function(f)
    if upvalueBaseline[f] then return false end
    local values = {}
    for _, u in next, upvalues(f) do
      if u.name ~= "_ENV" then values[u.index] = u.value end
    end
    upvalueBaseline[f] = values
    functions[#functions + 1] = f
  end)
  return tables, functions
end

-- A module's first load: its baseline is what its file made. The searchers after this one find it.
table.insert(searchers, 1, function(name)
  local notes = {}
  for i = 2, #searchers do
    local loader, extra = searchers[i](name)
    if type(loader) == "function" then
      return function(...)
        local result = loader(...)
        local module = result
        if module == nil then module = loaded[name] end
        if type(module) == "table" then record(module, otherModules(name)) end
        return result
      end, extra
    elseif type(loader) == "string" then
      notes[#notes + 1] = loader
    end
  end
  return concat(notes)
end)

---------------------------------------------------------------------------------------------------
-- Naming values for the log.

local function show(v)
  local kind = type(v)
  if kind == "string" then
    return (format("%q", #v > 40 and v:sub(1, 40) .. "..." or v):gsub("\\\n", "\\n"))
  elseif kind == "number" or kind == "boolean" or kind == "nil" then
    return tostring(v)
  end
  return "a " .. kind
end

local function field(path, key)
  local name
  if type(key) == "string" and key:match("^[%a_][%w_]*$") then name = key
  else name = "[" .. show(key) .. "]" end
  if path == "" then return name end
  return name:sub(1, 1) == "[" and path .. name or path .. "." .. name
end

local function keep(ctx, name, kept, file)
  local line
  if type(kept) == "table" and type(file) == "table" then
    line = name .. ": the game's own table (the file's new one is not used)"
  else
    local says = file == nil and "the file has none" or "the file says " .. show(file)
    line = name .. " = " .. show(kept) .. " (the game changed it; " .. says .. ")"
  end
  ctx.kept[#ctx.kept + 1] = line
end

---------------------------------------------------------------------------------------------------
-- Steps 1 and 2: pairing old with new.

-- Host objects and coroutines are no plain values: one the old file made stays (the new file's top
-- level made another, which nothing else holds), and counts as the file's from now on.
local function isObject(v)
  local kind = type(v)
  return kind == "userdata" or kind == "thread"
end

local function baselineOf(store, of, key)
  local copy = store[of]
  if copy == nil then return Unknown end
  return copy[key]
end

local pairTables

local function pairFunctions(ctx, old, new)
  if ctx.functions[old] or rawequal(old, new) or not isLua(old) or not isLua(new) then return end
  ctx.functions[old] = new
  ctx.functionPairs[#ctx.functionPairs + 1] = { old, new }
  ctx.count = ctx.count + 1
end

pairTables = function(ctx, old, new, path)
  if ctx.tables[new] or rawequal(old, new) or host[old] or ctx.others[old] or host[new] then return end
  ctx.tables[new] = old
  ctx.tablePairs[#ctx.tablePairs + 1] = { old, new, path }
  for k, n in next, new do
    local o, b = rawget(old, k), baselineOf(baseline, old, k)
    if rawequal(o, b) then
      if type(o) == "table" and type(n) == "table" then pairTables(ctx, o, n, field(path, k))
      elseif type(o) == "function" and type(n) == "function" then pairFunctions(ctx, o, n) end
    elseif type(n) == "function" then
      -- The game put something else here: the file's old function, wherever else it is held, still gets the new code.
      if type(b) == "function" then pairFunctions(ctx, b, n)
      elseif b == Unknown and type(o) == "function" then pairFunctions(ctx, o, n) end
    end
  end
end

-- The upvalues of one pair of functions, paired by name; what to keep is noted for step 2.
local function pairUpvalues(ctx, old, new)
  local before = {}
  for _, u in next, upvalues(old) do before[u.name] = u end
  for _, u in next, upvalues(new) do
    local was = before[u.name]
    if was and u.name ~= "_ENV" and not rawequal(was.value, u.value) then
      local o, n, b = was.value, u.value, baselineOf(upvalueBaseline, old, was.index)
      if rawequal(o, b) then
        if type(o) == "table" and type(n) == "table" then pairTables(ctx, o, n, "local " .. u.name)
        elseif type(o) == "function" and type(n) == "function" then pairFunctions(ctx, o, n)
        elseif isObject(o) then ctx.keptUpvalues[#ctx.keptUpvalues + 1] = { new, u.index, o, nil, nil, true } end
      elseif b == Unknown then
        -- No baseline: functions take the new code, tables (the state) stay.
        if type(o) == "function" and type(n) == "function" then pairFunctions(ctx, o, n)
        elseif type(o) == "table" then ctx.keptUpvalues[#ctx.keptUpvalues + 1] = { new, u.index, o } end
      else
        ctx.keptUpvalues[#ctx.keptUpvalues + 1] = { new, u.index, o, "local " .. u.name, n }
        if type(b) == "function" and type(n) == "function" then pairFunctions(ctx, b, n) end
      end
    end
  end
end

local function translate(ctx, v)
  if type(v) == "table" then return ctx.tables[v] or v end
  return v
end

-- Step 1's values: the fields of one old table, by the rule.
local function applyFields(ctx, old, new, path)
  local known = baseline[old]
  for k, n in next, new do
    local o, b, to = rawget(old, k), baselineOf(baseline, old, k), translate(ctx, n)
    if rawequal(o, b) then
      if isObject(o) then ctx.objectsKept[#ctx.objectsKept + 1] = { old, k }
      elseif not rawequal(o, to) then rawset(old, k, to) end
    elseif b == Unknown then
      if o == nil or type(n) == "function" then rawset(old, k, to) end
    elseif not rawequal(o, to) then
      keep(ctx, field(path, k), o, n)
    end
  end
  if not known then return end
  for k, o in next, old do
    local b = known[k]
    if b ~= nil and rawget(new, k) == nil then
      if rawequal(o, b) then rawset(old, k, nil) -- the file dropped it, and the game had left it alone
      else keep(ctx, field(path, k), o, nil) end
    end
  end
end

local function translatedCopy(ctx, copy)
  local result = {}
  for k, v in next, copy do result[k] = translate(ctx, v) end
  return result
end

---------------------------------------------------------------------------------------------------
-- Step 3.

local function replaceEverywhere(functions, oldClosures, stale)
  local replaced = 0
  local function replaceIn(t)
    for k, x in next, t do
      local to = functions[x]
      if to then rawset(t, k, to) replaced = replaced + 1 end
    end
  end
  walk({ registry, globals }, nil, function(t)
    replaceIn(t)
  end, function(f)
    if oldClosures and oldClosures[f] and not functions[f] then stale[#stale + 1] = f end
    for _, u in next, upvalues(f) do
      local to = functions[u.value]
      if to then setupvalue(f, u.index, to) replaced = replaced + 1 end
    end
  end)
  -- A swap of code is no change the game made: the baselines follow it.
  for _, copy in next, baseline do replaceIn(copy) end
  for _, values in next, upvalueBaseline do replaceIn(values) end
  return replaced
end

---------------------------------------------------------------------------------------------------
-- Step 4: closures that exist only as values.

local Keywords = {}
for word in ("and break do else elseif end false for function goto if in local nil not or repeat return then true until while"):gmatch("%a+") do
  Keywords[word] = true
end

-- The tokens of a source text that matter here: names and keywords with their line and place, and the
-- symbols . : , { } ; = ( ). Comments, strings and numbers are skipped.
local function tokens(src)
  local list, i, line, n = {}, 1, 1, #src
  local function longBracket(at)
    local eq = src:match("^%[(=*)%[", at)
    if not eq then return nil end
    local close = "]" .. eq .. "]"
    local stop = src:find(close, at, true)
    local finish = stop and stop + #close - 1 or n
    local _, lines = src:sub(at, finish):gsub("\n", "")
    line = line + lines
    return finish + 1
  end
  while i <= n do
    local c = src:sub(i, i)
    if c == "\n" then
      line, i = line + 1, i + 1
    elseif c == "-" and src:sub(i + 1, i + 1) == "-" then
      i = longBracket(i + 2) or (src:find("\n", i, true) or n + 1)
    elseif c == "[" and src:match("^%[=*%[", i) then
      i = longBracket(i)
    elseif c == '"' or c == "'" then
      local j = i + 1
      while j <= n do
        local d = src:sub(j, j)
        if d == "\\" then
          if src:sub(j + 1, j + 1) == "\n" then line = line + 1 end
          j = j + 2
        elseif d == c or d == "\n" then
          break
        else
          j = j + 1
        end
      end
      i = j + 1
    elseif c:match("[%a_]") then
      local word = src:match("^[%w_]+", i)
      list[#list + 1] = { text = word, line = line, at = i, name = not Keywords[word] }
      i = i + #word
    elseif c:match("%d") then
      i = i + #src:match("^[%w_.]+", i)
    else
      if c:match("[%.:,{};=()<>]") then
        local text = c
        if c == "." and src:sub(i, i + 2) == "..." then text = "..." elseif c == "." and src:sub(i + 1, i + 1) == "." then text = ".." end
        if c == ":" and src:sub(i + 1, i + 1) == ":" then text = "::" end
        if c == "=" and src:sub(i + 1, i + 1) == "=" then text = "==" end
        list[#list + 1] = { text = text, line = line, at = i }
        i = i + #text
      else
        i = i + 1
      end
    end
  end
  return list
end

-- The function bodies of a token list, in the order they start: first and last token, lines.
local function functionSpans(list)
  local spans, stack = {}, {}
  for index, t in next, list do
    local word = not t.name and t.text
    if word == "function" or word == "if" or word == "do" or word == "repeat" then
      stack[#stack + 1] = { word = word, first = index }
    elseif (word == "end" or word == "until") and #stack > 0 then
      local open = stack[#stack]
      stack[#stack] = nil
      if open.word == "function" then
        spans[#spans + 1] = { first = open.first, last = index, line = list[open.first].line, lastLine = t.line }
      end
    end
  end
  sort(spans, function(a, b) return a.first < b.first end)
  return spans
end

local function spanText(src, list, span)
  return src:sub(list[span.first].at, list[span.last].at + 2)
end

-- The spans within an enclosing span (the whole text when it is nil), in order.
local function inside(spans, outer)
  local result = {}
  for _, s in next, spans do
    if not outer or (s.first > outer.first and s.last < outer.last) then result[#result + 1] = s end
  end
  return result
end

local function spanOf(spans, f)
  local info = getinfo(f, "S")
  local found
  for _, s in next, spans do
    if s.line == info.linedefined and s.lastLine == info.lastlinedefined then
      if found then return nil end -- two functions on the same lines: which one is not known
      found = s
    end
  end
  return found
end

-- The names a function body uses that it neither declares nor reaches through the given upvalue names:
-- those would turn into globals once the body is compiled on its own. Scopes are not followed: a name
-- declared anywhere in the body counts as declared, which can only let through names the body has.
local function freeNames(list, span, declared)
  local names, locals, braces = {}, {}, 0
  for name in next, declared do locals[name] = true end
  local function at(j) return list[j] and list[j].text end
  local function isName(j) return list[j] and list[j].name end
  local function use(j)
    local text = list[j].text
    if not locals[text] and rawget(globals, text) == nil then names[#names + 1] = text end
  end
  local i = span.first
  while i <= span.last do
    local text, after = at(i), i + 1
    if text == "{" then braces = braces + 1
    elseif text == "}" then braces = braces - 1
    elseif not isName(i) and text == "local" and at(i + 1) == "function" then
      if isName(i + 2) then locals[at(i + 2)] = true end
    elseif not isName(i) and (text == "local" or text == "for") then
      -- local a <const>, b / for k, v in / for i =
      local j = i + 1
      while isName(j) do
        locals[at(j)] = true
        if at(j + 1) == "<" then j = j + 3 end
        if at(j + 1) ~= "," then break end
        j = j + 2
      end
      after = j + 1
    elseif not isName(i) and text == "function" then
      -- function a.b:c(x, y): a is used, the parameters are locals, a method has self
      local j = i + 1
      if isName(j) then use(j) j = j + 1 end
      while at(j) == "." or at(j) == ":" do
        if at(j) == ":" then locals.self = true end
        j = j + 2
      end
      if at(j) == "(" then
        j = j + 1
        while list[j] and at(j) ~= ")" do
          if isName(j) then locals[at(j)] = true end
          j = j + 1
        end
      end
      after = j + 1
    elseif isName(i) then
      local before = at(i - 1)
      local isField = before == "." or before == ":" or before == "::" or before == "goto"
        or (braces > 0 and at(i + 1) == "=" and (before == "{" or before == "," or before == ";"))
      if not isField then use(i) end
    end
    i = after
  end
  return names
end

-- The new closure for an old one, or nil and why not.
local function recompile(ctx, old, chunkName)
  if not ctx.oldSource then return nil, "the old source is not known" end
  ctx.oldTokens = ctx.oldTokens or tokens(ctx.oldSource)
  ctx.newTokens = ctx.newTokens or tokens(ctx.newSource)
  ctx.oldSpans = ctx.oldSpans or functionSpans(ctx.oldTokens)
  ctx.newSpans = ctx.newSpans or functionSpans(ctx.newTokens)
  local span = spanOf(ctx.oldSpans, old)
  if not span then return nil, "its place in the old source is not clear" end
  -- The innermost enclosing function that was paired, or the whole file.
  local outerOld, outerNew, outerSpan, newOuterSpan
  for f, g in next, ctx.functions do
    if getinfo(f, "S").source == chunkName then
      local s = spanOf(ctx.oldSpans, f)
      if s and s.first < span.first and s.last > span.last and (not outerSpan or s.first > outerSpan.first) then
        local ns = spanOf(ctx.newSpans, g)
        if ns then outerOld, outerNew, outerSpan, newOuterSpan = f, g, s, ns end
      end
    end
  end
  local before, after = inside(ctx.oldSpans, outerSpan), inside(ctx.newSpans, newOuterSpan)
  if #before ~= #after then return nil, "the functions around it changed in number" end
  local ordinal
  for k, s in next, before do if s == span then ordinal = k end end
  local newSpan = after[ordinal]
  local text = spanText(ctx.newSource, ctx.newTokens, newSpan)
  if text == spanText(ctx.oldSource, ctx.oldTokens, span) then return false end -- unchanged: nothing to do
  -- The names it may reach: the old closure's upvalues and those of the enclosing function.
  local declared, names, sourcesOf = {}, {}, {}
  local function offer(f)
    for _, u in next, upvalues(f) do
      if u.name ~= "_ENV" and not declared[u.name] then
        declared[u.name] = true
        names[#names + 1] = u.name
      end
      sourcesOf[u.name] = sourcesOf[u.name] or { f, u.index }
    end
  end
  if outerNew then offer(outerNew) end
  offer(old)
  local free = freeNames(ctx.newTokens, newSpan, declared)
  if #free > 0 then return nil, "its new body uses " .. concat(free, ", ") .. ", which it did not capture before" end
  local code = (#names > 0 and "local " .. concat(names, ", ") .. "; " or "") .. "return " .. ("\n"):rep(newSpan.line - 1) .. text
  local chunk, err = load(code, chunkName, "t")
  if not chunk then return nil, err end
  local ok, new = xpcall(chunk, traceback)
  if not ok or type(new) ~= "function" then return nil, tostring(new) end
  for _, u in next, upvalues(new) do
    local from = sourcesOf[u.name]
    if from then upvaluejoin(new, u.index, from[1], from[2]) end
  end
  return new
end

---------------------------------------------------------------------------------------------------

local function oldClosuresOf(chunkName)
  local found = {}
  walk({ registry, globals }, nil, nil, function(f)
    if getinfo(f, "S").source == chunkName then found[f] = true end
  end)
  return found
end

local function swapClosures(ctx, stale, chunkName)
  local swaps, reported, notes = {}, {}, {}
  for _, f in next, stale do
    local new, why = recompile(ctx, f, chunkName)
    if new then
      swaps[f] = new
      ctx.count = ctx.count + 1
    elseif new == nil then
      local info = getinfo(f, "S")
      local where = info.short_src .. ":" .. info.linedefined
      if not reported[where] then
        reported[where] = true
        notes[#notes + 1] = "the function at " .. where .. " keeps its old code: " .. why
      end
    end
  end
  if next(swaps) then replaceEverywhere(swaps) end
  return notes
end

-- Kept in the registry, where only the host reaches it: with the full debug library behind it, a
-- script that could call it would reach what the fence keeps from scripts.
registry.HotReloadModule = function(name, source, chunkName, oldSource)
  local chunk, err = load(source, chunkName, "t")
  if not chunk then return false, err end
  local old = loaded[name]
  local oldClosures = type(old) == "table" and oldClosuresOf(chunkName) or nil
  local ok, new = xpcall(chunk, traceback, name, chunkName)
  if not ok then return false, new end
  if type(old) ~= "table" or type(new) ~= "table" then
    if new ~= nil then loaded[name] = new end
    return true, 0, "", "", nil
  end
  local others = otherModules(name)
  others[old] = nil
  local freshTables, freshFunctions = record(new, others)
  local ctx = {
    tables = {}, tablePairs = {}, functions = {}, functionPairs = {}, keptUpvalues = {}, kept = {}, objectsKept = {},
    others = others, count = 0, oldSource = oldSource, newSource = source,
  }
  pairTables(ctx, old, new, "")
  local i = 1
  while i <= #ctx.functionPairs do
    pairUpvalues(ctx, ctx.functionPairs[i][1], ctx.functionPairs[i][2])
    i = i + 1
  end
  -- Step 2: new functions reach the old tables; locals the game changed keep their values.
  for _, f in next, freshFunctions do
    for _, u in next, upvalues(f) do
      local to = type(u.value) == "table" and ctx.tables[u.value]
      if to then setupvalue(f, u.index, to) end
    end
  end
  for _, k in next, ctx.keptUpvalues do
    local _, now = getupvalue(k[1], k[2])
    if not rawequal(now, k[3]) then
      setupvalue(k[1], k[2], k[3])
      if k[4] then keep(ctx, k[4], k[3], k[5]) end
    end
  end
  local before = {}
  for k, v in next, old do before[k] = v end
  for _, p in next, ctx.tablePairs do applyFields(ctx, p[1], p[2], p[3]) end
  -- New tables that refer to paired ones refer to the old tables instead; the baselines follow.
  for _, t in next, freshTables do
    if not ctx.tables[t] then
      for k, v in next, t do
        local to = translate(ctx, v)
        if not rawequal(to, v) then rawset(t, k, to) end
      end
      baseline[t] = translatedCopy(ctx, baseline[t])
    end
  end
  for _, p in next, ctx.tablePairs do
    baseline[p[1]] = translatedCopy(ctx, baseline[p[2]] or {})
    baseline[p[2]] = nil
  end
  for _, f in next, freshFunctions do upvalueBaseline[f] = translatedCopy(ctx, upvalueBaseline[f]) end
  for _, k in next, ctx.objectsKept do baseline[k[1]][k[2]] = rawget(k[1], k[2]) end
  for _, k in next, ctx.keptUpvalues do
    if k[6] and upvalueBaseline[k[1]] then upvalueBaseline[k[1]][k[2]] = k[3] end
  end
  loaded[name] = old
  local stale = {}
  replaceEverywhere(ctx.functions, oldClosures, stale)
  local notes = swapClosures(ctx, stale, chunkName)
  local hookError
  local hook = rawget(old, "__reload")
  if type(hook) == "function" then
    local hooked, message = xpcall(hook, traceback, before)
    if not hooked then hookError = tostring(message) end
  end
  sort(ctx.kept)
  return true, ctx.count, concat(ctx.kept, "\n"), concat(notes, "\n"), hookError
end
