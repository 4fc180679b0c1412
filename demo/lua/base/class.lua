-- A small class helper: class tables carry New, which the native behaviours call without arguments.
local function class(name, super)
  local c = {}
  c.__index = c
  c.__name = name
  if super then setmetatable(c, { __index = super }) end
  function c.New(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  return c
end
return class
