-- Reads the JSON of attachments as data. Strings keep their escapes: only keys and numbers matter here.

local MAX_DEPTH = 8
local LITERALS = { ["true"] = true, ["false"] = false, null = false }

local read_value

local function skip(text, at)
  return text:match("^%s*()", at)
end

local function read_string(text, at)
  if text:sub(at, at) ~= '"' then return end
  local stop = at + 1
  while true do
    stop = text:find('["\\]', stop)
    if not stop then return end
    if text:sub(stop, stop) == '"' then return text:sub(at + 1, stop - 1), stop + 1 end
    stop = stop + 2
  end
end

-- The members of an object or the elements of an array, from the opening bracket to `close`.
local function read_container(text, at, close, depth)
  local container = {}
  at = skip(text, at + 1)
  if text:sub(at, at) == close then return container, at + 1 end
  while true do
    local key = #container + 1
    if close == "}" then
      key, at = read_string(text, skip(text, at))
      at = at and text:match("^%s*:()", at)
      if not at then return end
    end
    container[key], at = read_value(text, at, depth + 1)
    if not at then return end
    at = skip(text, at)
    local separator = text:sub(at, at)
    if separator == close then return container, at + 1 end
    if separator ~= "," then return end
    at = at + 1
  end
end

-- The value that starts at `at` and the position after it, or nothing.
function read_value(text, at, depth)
  if depth > MAX_DEPTH then return end
  at = skip(text, at)
  local first = text:sub(at, at)
  if first == "{" then return read_container(text, at, "}", depth) end
  if first == "[" then return read_container(text, at, "]", depth) end
  if first == '"' then return read_string(text, at) end
  local word, after = text:match("^([%w.+-]+)()", at)
  if LITERALS[word] ~= nil then return LITERALS[word], after end
  local number = word and word:match("^-?%d[%d.eE+-]*$") and tonumber(word)
  if number then return math.tointeger(number) or number, after end
end

local json = {}

-- The object in the text, an empty one for an empty text, nil for anything else.
function json.object(text)
  if text:match("^%s*$") then return {} end
  if not text:match("^%s*{") then return nil end
  local object, after = read_value(text, 1, 1)
  return after and skip(text, after) > #text and object or nil
end

return json
