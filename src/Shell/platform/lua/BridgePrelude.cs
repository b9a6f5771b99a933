/*
 * Holds a Lua chunk that returns a table of helpers for exposing host types to scripts. Reads and
 * writes on instances and type tables are routed to the accessor functions passed in, and module
 * lookup is narrowed to the preload table and one supplied searcher. The chunk needs the debug
 * library when it runs, because it captures the traceback function then.
 */
namespace Shell.Platform.Lua;

/// <summary>Lua side of the bridge: the traceback handler, the type tables and the module searcher.</summary>
internal static class BridgePrelude
{
    /// <summary>
    /// Instance reads try methods, then getters, then the indexer, which takes integer keys only:
    /// key 1 reaches iget, 1.0 reads as nil. Unknown names read as nil but raise an error when
    /// written. In a type table, statics are copied into the table itself, so they hide getters of
    /// the same name, and writing an unknown key stores it there. Error level 2 points at the
    /// script's line. The accessor arguments must be tables, even empty ones; iget, iset and ctor
    /// may be nil. Searchers are cleared from the end down so the list keeps no holes.
    /// </summary>
    public const string Text = """
local error, rawget, rawset, setmetatable, mtype, tostring = error, rawget, rawset, setmetatable, math.type, tostring
-- Held here: scripts that remove the debug library must not lose every error message with it.
local traceback = debug.traceback
local B = {}

function B.traceback(e)
  return traceback(tostring(e), 2)
end

function B.instance_mt(name, methods, getters, setters, iget, iset)
  local mt = { __name = name }
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    if iget ~= nil and mtype(k) == 'integer' then return iget(o, k) end
    return nil
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then s(o, v) return end
    if iset ~= nil and mtype(k) == 'integer' then iset(o, k, v) return end
    if getters[k] ~= nil then error(name .. '.' .. tostring(k) .. ' is read-only', 2) end
    error(name .. ' has no member ' .. tostring(k), 2)
  end
  return mt
end

function B.type_table(name, statics, getters, setters, ctor)
  local t = {}
  for k, v in pairs(statics) do t[k] = v end
  local mt = { __name = name }
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s ~= nil then s(v) return end
    if getters[k] ~= nil then error(name .. '.' .. tostring(k) .. ' is read-only', 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then mt.__call = function(_, ...) return ctor(...) end end
  return setmetatable(t, mt)
end

-- Scripts come from the script table only: keep the preload searcher, put ours after it.
function B.install_searcher(f)
  local s = package.searchers
  for i = #s, 2, -1 do s[i] = nil end
  s[2] = f
end

function B.preload(name, opener)
  package.preload[name] = opener
end

return B
""";
}
