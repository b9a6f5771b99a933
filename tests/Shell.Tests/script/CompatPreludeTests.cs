using Shell.Platform.Lua;

namespace Shell.Tests.Script;

public sealed class CompatPreludeTests
{
    // Expected output produced by a real Lua 5.3.6 interpreter running the same script.
    private const string Expected53 =
        "15 4294967295 7 6 4294967295 false 2147483648 0 15 15 8 3221225472 4294967295 536870912 4294967294 2 2147483648 3 15 1 48 4294967040 5 4294967295 1024.0 3.0 1.0 0.0 0.0 1.0 0.5 -0.75 0.0 8.0 true 1.3482698511467e+308 1.543081 -3.626860 0.462117 36 true false true false";

    private const string Script = """
local r = {}
local function p(...) local t = table.pack(...) for i = 1, t.n do r[#r+1] = tostring(t[i]) end end
p(bit32.band(0xFF, 0x0F), bit32.band(), bit32.bor(1, 2, 4), bit32.bxor(5, 3), bit32.bnot(0), bit32.btest(1, 2))
p(bit32.lshift(1, 31), bit32.lshift(1, 32), bit32.lshift(0xFF, -4), bit32.rshift(-1, 28), bit32.rshift(1, -3))
p(bit32.arshift(0x80000000, 1), bit32.arshift(0x80000000, 40), bit32.arshift(0x40000000, 1), bit32.arshift(-1, -1))
p(bit32.lrotate(1, 33), bit32.rrotate(1, 1), bit32.lrotate(0x80000001, 1), bit32.extract(0xF0, 4, 4), bit32.extract(0x80000000, 31))
p(bit32.replace(0, 3, 4, 2), bit32.replace(0xFFFFFFFF, 0, 0, 8), bit32.band(2^32 + 5, 7), bit32.bor(-1))
p(math.pow(2, 10), math.log10(1000), math.cosh(0), math.sinh(0), math.tanh(0), math.tanh(100))
p(math.frexp(8), math.frexp(-3), math.frexp(0), math.ldexp(0.5, 4), math.ldexp(1, -1074) > 0, math.ldexp(1.5, 1024 - 1))
p(string.format('%.6f', math.cosh(1)), string.format('%.6f', math.sinh(-2)), string.format('%.6f', math.tanh(0.5)))
local t = setmetatable({}, {__ipairs = function(self) return function(_, i) if i < 3 then return i + 1, i * 10 end end, self, 0 end})
local s = 0 for i, v in ipairs(t) do s = s + i + v end p(s)
local mt = {__lt = function(a, b) return a.v < b.v end}
local a, b = setmetatable({v = 1}, mt), setmetatable({v = 2}, mt)
p(a <= b, b <= a, a <= a)
p((pcall(bit32.band, 1.5)))
return table.concat(r, " ")
""";

    [Fact]
    public void Scripts_see_what_a_default_53_build_offers()
    {
        using var env = new LuaEnv();
        Assert.Equal(Expected53, env.Eval<string>(Script));
    }

    [Fact]
    public void Frexp_round_trips_through_ldexp()
    {
        using var env = new LuaEnv();
        Assert.True(env.Eval<bool>(@"
            for _, x in ipairs({1, -1, 0.1, 3e-310, 1e308, 12345.678}) do
              local m, e = math.frexp(x)
              if math.ldexp(m, e) ~= x or math.abs(m) < 0.5 or math.abs(m) >= 1 or math.type(e) ~= 'integer' then return false end
            end
            return true"));
    }
}
