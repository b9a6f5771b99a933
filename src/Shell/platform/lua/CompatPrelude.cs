/*
 * Holds a Lua chunk that works by side effect: it changes globals, the math table and the
 * metatable shared by all strings, and returns nothing. It has to run before the scripts that rely
 * on it, with the debug and package libraries present. Code that captured ipairs or setmetatable
 * earlier keeps the versions it captured. The library functions are guarded by nil tests, with
 * cosh standing for sinh and tanh too, whereas the ipairs and setmetatable wrappers and the string
 * operators are installed on every run, so a second run wraps the wrappers again.
 */
namespace Shell.Platform.Lua;

/// <summary>
/// What a default Lua 5.3 build offers that this 5.4 runtime lacks (its 5.2 compatibility set):
/// the bit32 library, math.pow/cosh/sinh/tanh/frexp/ldexp/log10, the __ipairs metamethod and
/// "a &lt;= b" falling back to "not (b &lt; a)". Each is added only when missing. Strings in arithmetic
/// convert to floats and strings that convert to integers take part in bitwise operations, as in 5.3.
/// </summary>
internal static class CompatPrelude
{
    /// <summary>
    /// In bit32, results stay within 32 bits and shift() moves left for positive counts, right for
    /// negative: extract(0xF0, 4, 4) gives 15, arshift(0x80000000, 4) gives 0xF8000000. frexp
    /// estimates the exponent by logarithm, then corrects rounding by one step: 8 gives 0.5 and 4.
    /// The __le fallback is written into the metatable when setmetatable is called, so an __lt
    /// added later gets none. String operators make "10" + 1 equal 11.0, while "3" &amp; 1 stays
    /// the integer 1. Unary operators share the binary path because Lua passes the operand twice.
    /// other() lets the second operand's metamethod answer before raising an error.
    /// </summary>
    public const string Text = """
local math, type, error, rawget, rawset, tointeger = math, type, error, rawget, rawset, math.tointeger

if bit32 == nil then
  local M = 0xFFFFFFFF
  local function u(x, i)
    local n = tointeger(x)
    if n == nil then
      if type(x) ~= 'number' then error("bad argument #" .. i .. " (number expected, got " .. type(x) .. ")", 3) end
      error("bad argument #" .. i .. " (number has no integer representation)", 3)
    end
    return n & M
  end
  local function shift(r, d)
    if d < 0 then
      if d <= -32 then return 0 end
      return r >> -d
    end
    if d >= 32 then return 0 end
    return (r << d) & M
  end
  local function fieldargs(f, w)
    w = w or 1
    if f < 0 then error("bad argument #2 (field cannot be negative)", 3) end
    if w <= 0 then error("bad argument #3 (width must be positive)", 3) end
    if f + w > 32 then error("trying to access non-existent bits", 3) end
    return f, w
  end
  local b = {}
  function b.band(...) local r = M for i = 1, select('#', ...) do r = r & u(select(i, ...), i) end return r end
  function b.bor(...) local r = 0 for i = 1, select('#', ...) do r = r | u(select(i, ...), i) end return r end
  function b.bxor(...) local r = 0 for i = 1, select('#', ...) do r = r ~ u(select(i, ...), i) end return r end
  function b.btest(...) return b.band(...) ~= 0 end
  function b.bnot(x) return (~u(x, 1)) & M end
  local function int(d, i)
    return tointeger(d) or error("bad argument #" .. i .. " (number has no integer representation)", 3)
  end
  function b.lshift(x, d) return shift(u(x, 1), int(d, 2)) end
  function b.rshift(x, d) return shift(u(x, 1), -int(d, 2)) end
  function b.arshift(x, d)
    local r = u(x, 1)
    d = int(d, 2)
    if d < 0 or (r & 0x80000000) == 0 then return shift(r, -d) end
    if d >= 32 then return M end
    return ((r >> d) | ~(M >> d)) & M
  end
  function b.lrotate(x, d)
    local r = u(x, 1)
    d = int(d, 2) & 31
    return ((r << d) | (r >> (32 - d))) & M
  end
  function b.rrotate(x, d) return b.lrotate(x, -int(d, 2)) end
  function b.extract(n, f, w)
    f, w = fieldargs(int(f, 2), w and int(w, 3))
    return (u(n, 1) >> f) & ~(M << w) & M
  end
  function b.replace(n, v, f, w)
    f, w = fieldargs(int(f, 2), w and int(w, 3))
    local m = ~(M << w) & M
    return ((u(n, 1) & ~(m << f)) | ((u(v, 2) & m) << f)) & M
  end
  bit32 = b
  package.loaded.bit32 = b
end

if math.pow == nil then function math.pow(x, y) return x ^ y end end
if math.log10 == nil then function math.log10(x) return math.log(x, 10) end end
if math.cosh == nil then
  local exp = math.exp
  function math.cosh(x) local e = exp(x) return (e + 1 / e) / 2 end
  function math.sinh(x) local e = exp(x) return (e - 1 / e) / 2 end
  function math.tanh(x)
    if x > 20 then return 1.0 elseif x < -20 then return -1.0 end
    local e = exp(2 * x)
    return (e - 1) / (e + 1)
  end
end
if math.ldexp == nil then
  function math.ldexp(m, e)
    e = tointeger(e) or error("bad argument #2 to 'ldexp' (number has no integer representation)", 2)
    -- two steps keep 2^e representable when m brings the product back into range
    if e > 1000 then return (m * 2.0 ^ 1000) * 2.0 ^ (e - 1000) end
    if e < -1000 then return (m * 2.0 ^ -1000) * 2.0 ^ (e + 1000) end
    return m * 2.0 ^ e
  end
end
if math.frexp == nil then
  function math.frexp(x)
    if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x + 0.0, 0 end
    local a = math.abs(x)
    local e = math.floor(math.log(a, 2)) + 1
    local m = math.ldexp(a + 0.0, -e)
    if m >= 1 then m = m / 2; e = e + 1 elseif m < 0.5 then m = m * 2; e = e - 1 end
    if x < 0 then m = -m end
    return m, tointeger(e)
  end
end

do
  local raw_ipairs, getmt = ipairs, debug.getmetatable
  function ipairs(t)
    local mt = getmt(t)
    local h = mt ~= nil and rawget(mt, '__ipairs') or nil
    if h ~= nil then
      local f, s, i = h(t)
      return f, s, i
    end
    return raw_ipairs(t)
  end
end

do
  local raw_setmetatable = setmetatable
  function setmetatable(t, mt)
    if type(mt) == 'table' and rawget(mt, '__le') == nil then
      local lt = rawget(mt, '__lt')
      if lt ~= nil then rawset(mt, '__le', function(a, b) return not lt(b, a) end) end
    end
    return raw_setmetatable(t, mt)
  end
end
do
  -- 5.4 converts a numeric string operand keeping its integer subtype and refuses strings in bitwise
  -- operators; 5.3 converts to a float for arithmetic and to an integer for bitwise operators.
  local smt, tonumber, getmetafield = getmetatable(''), tonumber, debug.getmetatable
  local function num(x)
    local t = type(x)
    if t == 'number' then return x end
    if t == 'string' then
      local n = tonumber(x)
      if n ~= nil then return n + 0.0 end
    end
    return nil
  end
  -- The second operand's own metamethod, tried when the first cannot take part (as the interpreter would).
  local function other(event, a, b, what)
    local x = num(a)
    if type(b) ~= 'string' then
      local mt = getmetafield(b)
      local h = mt ~= nil and rawget(mt, event) or nil
      if h ~= nil then return h(a, b) end
    end
    error("attempt to perform " .. what .. " on a " .. type(x == nil and a or b) .. " value", 3)
  end
  local function arith(event, op)
    smt[event] = function(a, b)
      local x, y = num(a), num(b)
      if x ~= nil and y ~= nil then return op(x, y) end
      return other(event, a, b, "arithmetic")
    end
  end
  arith('__add', function(x, y) return x + y end)
  arith('__sub', function(x, y) return x - y end)
  arith('__mul', function(x, y) return x * y end)
  arith('__div', function(x, y) return x / y end)
  arith('__mod', function(x, y) return x % y end)
  arith('__pow', function(x, y) return x ^ y end)
  arith('__idiv', function(x, y) return x // y end)
  arith('__unm', function(x) return -x end)
  -- Integers straight from the text: a float on the way would lose digits past 2^53.
  local function int(x)
    if type(x) == 'string' then return tonumber(x) end
    if type(x) == 'number' then return x end
    return nil
  end
  local function bitwise(event, op)
    smt[event] = function(a, b)
      local x, y = int(a), int(b)
      if x ~= nil and y ~= nil then
        local i, j = tointeger(x), tointeger(y)
        if i == nil or j == nil then error("number has no integer representation", 2) end
        return op(i, j)
      end
      return other(event, a, b, "bitwise operation")
    end
  end
  bitwise('__band', function(i, j) return i & j end)
  bitwise('__bor', function(i, j) return i | j end)
  bitwise('__bxor', function(i, j) return i ~ j end)
  bitwise('__shl', function(i, j) return i << j end)
  bitwise('__shr', function(i, j) return i >> j end)
  bitwise('__bnot', function(i) return ~i end)
end
""";
}
