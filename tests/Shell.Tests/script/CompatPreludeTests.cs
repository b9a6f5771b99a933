/*
 * Compares the host's Lua environment with a real Lua 5.3 interpreter on older library functions,
 * string arithmetic, bit operations and metamethods. One script runs in both and returns its
 * findings as lines of text, which are then compared pairwise, so the expected values come from
 * the interpreter and are not written down here. A second test checks math.frexp and math.ldexp
 * against each other inside the host alone.
 */
using System.Diagnostics;
using Shell.Platform.Lua;

namespace Shell.Tests.Script;

public sealed class CompatPreludeTests
{
    // One line per behaviour; errors show their message without position or variable name, which differ by design.
    private const string Script = """
local lines = {}
local function p(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end lines[#lines+1] = table.concat(t, " ") end
local function try(f)
  local r = table.pack(pcall(f))
  if r[1] then return table.unpack(r, 2, r.n) end
  local m = tostring(r[2]):gsub('^.-:%d+: ', ''):gsub(' %(.*%)$', '')
  return 'error: ' .. m
end
p(bit32.band(0xFF, 0x0F), bit32.band(), bit32.bor(1, 2, 4), bit32.bxor(5, 3), bit32.bnot(0), bit32.btest(1, 2))
p(bit32.lshift(1, 31), bit32.lshift(1, 32), bit32.lshift(0xFF, -4), bit32.rshift(-1, 28), bit32.rshift(1, -3))
p(bit32.arshift(0x80000000, 1), bit32.arshift(0x80000000, 40), bit32.arshift(0x40000000, 1), bit32.arshift(-1, -1))
p(bit32.lrotate(1, 33), bit32.rrotate(1, 1), bit32.lrotate(0x80000001, 1), bit32.extract(0xF0, 4, 4), bit32.extract(0x80000000, 31))
p(bit32.replace(0, 3, 4, 2), bit32.replace(0xFFFFFFFF, 0, 0, 8), bit32.band(2^32 + 5, 7), bit32.bor(-1))
p((pcall(bit32.band, 1.5)))
p(math.pow(2, 10), math.log10(1000), math.cosh(0), math.sinh(0), math.tanh(0), math.tanh(100))
p(math.frexp(8), math.frexp(-3), math.frexp(0), math.ldexp(0.5, 4), math.ldexp(1, -1074) > 0, math.ldexp(1.5, 1024 - 1))
p(string.format('%.6f', math.cosh(1)), string.format('%.6f', math.sinh(-2)), string.format('%.6f', math.tanh(0.5)))
local t = setmetatable({}, {__ipairs = function(self) return function(_, i) if i < 3 then return i + 1, i * 10 end end, self, 0 end})
local s = 0 for i, v in ipairs(t) do s = s + i + v end p(s)
local mt = {__lt = function(a, b) return a.v < b.v end}
local a, b = setmetatable({v = 1}, mt), setmetatable({v = 2}, mt)
p(a <= b, b <= a, a <= a)
p('10' + 1, '7' // 2, -'5', '10' + '1', '7' % 2, '2' ^ 2, '6' / '3', '3' * 2, 2 - '1')
p('0x10' + 0, ' 5 ' + 0, '1e2' + 0, math.type('10' + 1), '9007199254740993' + 0, 1.5 + '1')
p('10' | 0, ~'1', '3' & '5', '1' << '4', '256' >> 4, '6' ~ 3, '1.0' | 0, 2.0 | '1', '1e3' | 0)
p('9223372036854775807' | 0, '-0x10' & 0xFF)
p(try(function() return '1.5' | 0 end), try(function() return '9223372036854775808' | 0 end))
p(try(function() return 'abc' | 0 end), try(function() return '2^53' | 0 end), try(function() return {} | '1' end))
p(try(function() return 'abc' + 1 end), try(function() return '1' + {} end), try(function() return -'x' end))
local add = {__add = function(x, y) return 'add' end, __bor = function() return 'bor' end}
p(setmetatable({}, add) + '1', '1' + setmetatable({}, add), '1' | setmetatable({}, add))
p('a' .. 1, '10' == 10, #'abc', ('x'):rep(3))
return table.concat(lines, "\n")
""";

    /// <summary>
    /// Needs an lua5.3 executable on the path, built with the compatibility options, since the
    /// script calls bit32, math.pow and __ipairs, which plain 5.3 leaves out.
    /// </summary>
    [Fact]
    public void Scripts_behave_as_under_a_real_53_interpreter()
    {
        using var dir = new TempDir();
        var file = dir.Combine("behaviour.lua");
        File.WriteAllText(file, Script);
        // The working directory is the temporary folder, so dofile can name the script without a
        // path that would need quoting inside Lua source.
        var psi = new ProcessStartInfo("lua5.3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.Path };
        psi.ArgumentList.Add("-e");
        // io.write adds no line break, unlike print, so the output splits into exactly the
        // script's lines. The inner parentheses keep just the first value that dofile returns.
        psi.ArgumentList.Add("io.write((dofile('behaviour.lua')))");
        using var lua = Process.Start(psi) ?? throw new InvalidOperationException("lua5.3 did not start (Debian package lua5.3)");
        var reference = lua.StandardOutput.ReadToEnd();
        var stderr = lua.StandardError.ReadToEnd();
        lua.WaitForExit();
        // Checked before comparing, so a script that fails in the interpreter is reported with its
        // own error text and not as a row of missing lines.
        Assert.True(lua.ExitCode == 0, "lua5.3 failed: " + stderr);

        using var env = new LuaEnv();
        var ours = env.Eval<string>(Script).Split('\n');
        var theirs = reference.Split('\n');
        // Runs to the longer of the two outputs; a side that ends early shows as "(none)" and
        // fails, where the shorter length would hide lost lines.
        for (int i = 0; i < Math.Max(ours.Length, theirs.Length); i++)
            Assert.True(i < ours.Length && i < theirs.Length && ours[i] == theirs[i],
                $"line {i + 1}: host \"{(i < ours.Length ? ours[i] : "(none)")}\", lua5.3 \"{(i < theirs.Length ? theirs[i] : "(none)")}\"");
    }

    [Fact]
    public void Frexp_round_trips_through_ldexp()
    {
        using var env = new LuaEnv();
        // Each fraction must lie in [0.5, 1) by magnitude with an integer exponent: 1 splits into
        // 0.5 and 1, and 12345.678 into about 0.7535 and 14. The value 3e-310 is subnormal and
        // 1e308 is close to the largest double, where a naive split or scaling loses bits or
        // overflows.
        Assert.True(env.Eval<bool>(@"
            for _, x in ipairs({1, -1, 0.1, 3e-310, 1e308, 12345.678}) do
              local m, e = math.frexp(x)
              if math.ldexp(m, e) ~= x or math.abs(m) < 0.5 or math.abs(m) >= 1 or math.type(e) ~= 'integer' then return false end
            end
            return true"));
    }
}
