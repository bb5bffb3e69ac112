-- Message literals: new.GemData { type = 1, value = 2 }. A Lua sequence fills a repeated field.

return setmetatable({}, {
  __index = function(constructors, name)
    local create = protocol[name]
    constructors[name] = function(fields)
      local message = create()
      for field, value in pairs(fields) do
        if type(value) == "table" then
          message[field]:AddRange(value)
        else
          message[field] = value
        end
      end
      return message
    end
    return constructors[name]
  end,
})
