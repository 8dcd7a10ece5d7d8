-- The developer console's Lua half, run once in the game's state by ScriptConsole and kept in the
-- registry (it sets no global). Its arguments: the global table, and the host function that names a
-- host object (its text, and its type's script name). It returns:
--   env            the environment of console chunks: globals are read and written through to the
--                  game's, and print writes to the console
--   show(...)      the chunk's results as one line: tables one level deep, host objects by type and name
--   takePrinted()  what print wrote since the last call, or nil
--   inspect(...)   for completion: the value at a path of names, its type, its type's script name and
--                  its own names
--   nameTypeTables(names)  tells inspect which tables are the registered types' tables
-- Everything reads tables raw (no __index, __pairs or __len runs), except a host object's fields.
local globals, describe = ...
local type, tostring, next, rawget, rawlen, select, pcall = type, tostring, next, rawget, rawlen, select, pcall
local getmetatable, setmetatable = getmetatable, setmetatable
local mathtype, format, concat, sort, min = math.type, string.format, table.concat, table.sort, math.min

local MaxEntries = 40  -- entries of a table shown before "... (N more)"
local MaxText = 400    -- characters of a text shown

local printed = {}

local function printToConsole(...)
  local parts = {}
  for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
  printed[#printed + 1] = concat(parts, '  ')
end

local env = setmetatable({ print = printToConsole }, { __index = globals, __newindex = globals })

local escapes = { ['\n'] = '\\n', ['\t'] = '\\t', ['\r'] = '\\r', ['"'] = '\\"', ['\\'] = '\\\\' }

local function quote(s)
  local cut = #s > MaxText
  if cut then s = s:sub(1, MaxText) end
  s = s:gsub('[%c"\\]', function(c) return escapes[c] or format('\\%03d', c:byte()) end)
  return '"' .. s .. (cut and '..."' or '"')
end

local function printsItself(t)
  local mt = getmetatable(t)
  return type(mt) == 'table' and rawget(mt, '__tostring') ~= nil
end

-- A value shown without looking inside it.
local function scalar(v)
  local t = type(v)
  if t == 'string' then return quote(v) end
  if t == 'userdata' then return (describe(v)) end
  if t == 'table' then
    if printsItself(v) then return tostring(v) end
    return next(v) == nil and '{}' or '{...}'
  end
  return tostring(v)
end

local function isName(k)
  return type(k) == 'string' and k:match('^[%a_][%w_]*$') ~= nil
end

local order = { number = 1, string = 2 }
local function before(a, b)
  local ta, tb = type(a), type(b)
  if ta ~= tb then return (order[ta] or 3) < (order[tb] or 3) end
  if ta == 'number' or ta == 'string' then return a < b end
  return tostring(a) < tostring(b)
end

-- A table one level deep: its sequence, then its other keys in order.
local function oneLevel(t)
  if printsItself(t) then return tostring(t) end
  local parts, n = {}, rawlen(t)
  for i = 1, min(n, MaxEntries) do parts[i] = scalar(rawget(t, i)) end
  local keys = {}
  for k in next, t do
    if not (mathtype(k) == 'integer' and k >= 1 and k <= n) then keys[#keys + 1] = k end
  end
  sort(keys, before)
  for i = 1, #keys do
    if #parts >= MaxEntries then break end
    local k = keys[i]
    parts[#parts + 1] = (isName(k) and k or '[' .. scalar(k) .. ']') .. ' = ' .. scalar(rawget(t, k))
  end
  local total = n + #keys
  if total > #parts then parts[#parts + 1] = '... (' .. (total - #parts) .. ' more)' end
  return '{' .. concat(parts, ', ') .. '}'
end

local function show(...)
  local parts = {}
  for i = 1, select('#', ...) do
    local v = select(i, ...)
    parts[i] = type(v) == 'table' and oneLevel(v) or scalar(v)
  end
  return concat(parts, ', ')
end

local function takePrinted()
  if #printed == 0 then return nil end
  local text = concat(printed, '\n')
  printed = {}
  return text
end

local typeNames = setmetatable({}, { __mode = 'k' })

local function nameTypeTables(names)
  for name in names:gmatch('[^\n]+') do
    local t = globals
    for part in name:gmatch('[^.]+') do t = type(t) == 'table' and rawget(t, part) or nil end
    if type(t) == 'table' then typeNames[t] = name end
  end
end

local function field(v, k) return v[k] end

local function inspect(...)
  local v = globals
  for i = 1, select('#', ...) do
    local part = select(i, ...)
    local t = type(v)
    if t == 'table' then
      v = rawget(v, part)
    elseif t == 'userdata' then
      local ok, r = pcall(field, v, part)
      if not ok then return 'nil' end
      v = r
    else
      return 'nil'
    end
  end
  local t, names = type(v), {}
  local function collect(tbl)
    for k in next, tbl do if isName(k) then names[#names + 1] = k end end
  end
  local typeName
  if t == 'table' then
    collect(v)
    local mt = getmetatable(v)
    if type(mt) == 'table' and type(rawget(mt, '__index')) == 'table' then collect(rawget(mt, '__index')) end
    typeName = typeNames[v]
  elseif t == 'userdata' then
    typeName = select(2, describe(v))
  end
  return t, typeName, concat(names, '\n')
end

return { env = env, show = show, takePrinted = takePrinted, inspect = inspect, nameTypeTables = nameTypeTables }
