-- Lua side of the binding runtime: the message handler of protected calls, the require searcher hook and the
-- __index/__newindex closures of bound types. Loaded once per state; returns a table of helpers.
local debug_traceback, tostring, type, error, rawset, next = debug.traceback, tostring, type, error, rawset, next
local package = package

local H = {}

-- Message handler of every protected call made from C#: keeps the error text and the traceback apart.
function H.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return { e, debug_traceback(nil, 2) }
end

-- require consults package.preload, then the state's file loader, nothing else.
function H.install_searcher(searcher)
  package.searchers = { package.searchers[1], searcher }
  package.path = ""
  package.cpath = ""
end

function H.instance_index(methods, getters, indexer)
  if indexer ~= nil then
    return function(self, k)
      local v = methods[k]
      if v ~= nil then return v end
      v = getters[k]
      if v ~= nil then return v(self) end
      if type(k) ~= "string" then return indexer(self, k) end
      return nil
    end
  end
  return function(self, k)
    local v = methods[k]
    if v ~= nil then return v end
    v = getters[k]
    if v ~= nil then return v(self) end
    return nil
  end
end

function H.instance_newindex(setters, indexer, typename)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, k, v) end
    if indexer ~= nil and type(k) ~= "string" then return indexer(self, k, v) end
    error("field or property '" .. tostring(k) .. "' of " .. typename .. " does not exist or cannot be set", 2)
  end
end

function H.static_index(getters)
  return function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
end

function H.static_newindex(setters, typename)
  return function(t, k, v)
    local s = setters[k]
    if s ~= nil then return s(t, k, v) end
    error("static field or property '" .. tostring(k) .. "' of " .. typename .. " does not exist or cannot be set", 2)
  end
end

-- Metatable of a registered type's table until the type is first used: the first access binds the type, which
-- fills the table and replaces this metatable, and then does what was asked of the table.
function H.lazy_class(bind)
  local mt = {}
  function mt.__index(t, k) bind(t) return t[k] end
  function mt.__newindex(t, k, v) bind(t) t[k] = v end
  function mt.__call(t, ...) bind(t) return t(...) end
  function mt.__pairs(t) bind(t) return next, t, nil end
  return mt
end

function H.class_call(new)
  return function(_, ...) return new(...) end
end

return H
