-- Helpers that take Lua sequences and repeated fields alike.

local lists = {}

-- The first element that passes the test, and its position.
function lists.find(list, test)
  for i, element in ipairs(list) do
    if test(element) then return element, i end
  end
end

function lists.filter(list, test)
  local passed = {}
  for _, element in ipairs(list) do
    if test(element) then passed[#passed + 1] = element end
  end
  return passed
end

function lists.map(list, convert)
  local converted = {}
  for i, element in ipairs(list) do converted[i] = convert(element) end
  return converted
end

function lists.sum(list, value_of)
  local total = 0
  for _, element in ipairs(list) do total = total + value_of(element) end
  return total
end

function lists.generate(count, make)
  local made = {}
  for i = 1, count do made[i] = make(i) end
  return made
end

function lists.copies(records)
  return lists.map(records, function(record) return record:Clone() end)
end

return lists
