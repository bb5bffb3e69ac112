/*
 * Runs Lua scripts that loop, recurse or allocate without end, and checks that LuaEnv stops each
 * one with a LuaException whose OverBudget flag is set. Most tests share one interpreter whose
 * fake clock stands still, so there only instructions and memory can run out; tests that aim at a
 * single limit build their own LuaEnv with the others moved out of reach. AssertOverBudget carries
 * the common check: the script fails, the flag is set, and the same interpreter then still
 * computes a simple sum.
 */
using Microsoft.Extensions.Time.Testing;

namespace Tarnby.Scripting.Tests;

/// <summary>A call that loops or hoards fails as a script error, and leaves the interpreter fit for the next one.</summary>
public sealed class BudgetTests : IDisposable
{
    /// <summary>
    /// The baseline that tests alter with a with expression. MaxBytes is 64 MiB and
    /// MaxAllocatedBytes 512 MiB, and the two differ: garbage that has been collected still counts
    /// towards the second.
    /// </summary>
    private static readonly ScriptLimits Small = new()
    {
        MaxBytes = 64 << 20,
        MaxAllocatedBytes = 512 << 20,
        MaxInstructions = 5_000_000,
        MaxDuration = TimeSpan.FromHours(1),
    };

    private readonly FakeTimeProvider clock = new();
    private readonly LuaEnv lua;

    public BudgetTests() => lua = new(Small with { Clock = clock });

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// An exhausted budget has to get through everything that can normally hold an error back. The
    /// rows loop inside pcall, inside an xpcall message handler, in a __close method and in the
    /// __tostring of an error value. If pcall could swallow the failure, the outer while loop would
    /// simply go on. In the last row each 1 GiB request is refused and caught, so the endless
    /// retries have to be stopped instead.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local n = 0; while true do n = n + 1 end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do pcall(pcall, function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function() while true do end end) end")]
    [InlineData("xpcall(function() error('x') end, function() while true do end end)")]
    [InlineData("xpcall(error, function() while true do end end, setmetatable({}, { __tostring = error }))")]
    [InlineData("local function f() return f() end; while true do pcall(f) end")]
    [InlineData(
        "local x <close> = setmetatable({}, { __close = function() while true do end end }); while true do end"
    )]
    [InlineData("while true do pcall(error, setmetatable({}, { __tostring = function() while true do end end })) end")]
    [InlineData("error(setmetatable({}, { __tostring = function() while true do end end }))")]
    [InlineData("local s = ''; while true do s = ('x'):rep(100) .. #s end")]
    [InlineData("while true do local ok = pcall(string.rep, 'y', 1 << 30) end")]
    public void A_call_that_never_ends_fails_within_its_budget(string script) => AssertOverBudget(lua, script);

    /// <summary>
    /// The second row keeps just 48 MiB of strings, below the 64 MiB limit, so it fails only
    /// because the working memory of string.rep counts as well. The last row drops each 16 MiB
    /// string at once and holds little at any moment; there the 512 MiB total is reached after 32
    /// turns at the latest.
    /// </summary>
    [Theory]
    [InlineData("return #string.rep('y', 1 << 30)")]
    [InlineData("local t = {}; for i = 1, 3 do t[i] = string.rep('y', (1 << 24) + i) end")]
    [InlineData("local t = {}; for i = 1, 1e9 do t[i] = i end")]
    [InlineData("local t = {}; while true do t[#t + 1] = {} end")]
    [InlineData("local s = 'y'; while true do s = s .. s end")]
    [InlineData("while true do local s = string.rep('y', 1 << 24) end")]
    public void A_call_that_hoards_memory_fails_at_its_limit(string script)
    {
        // With 1,000,000,000 instructions, memory gives out first. Under the 5,000,000 of Small, a
        // row that fills a table step by step could end for the wrong reason.
        using var roomy = new LuaEnv(Small with { MaxInstructions = 1_000_000_000 });
        Assert.Contains("memory", AssertOverBudget(roomy, script).Message);
        // What the failed call held is given back.
        Assert.Equal(30 << 20, roomy.DoString<long>("return #string.rep('y', 30 << 20)"));
    }

    /// <summary>
    /// A single request above the limit is an error the script may catch, unlike a spent budget:
    /// pcall returns false, the call goes on and DoString returns normally.
    /// </summary>
    [Fact]
    public void A_refusal_that_the_script_handles_is_no_failure() =>
        Assert.Equal(
            "refused",
            lua.DoString<string>("local ok, e = pcall(string.rep, 'y', 1 << 30); return ok and 'given' or 'refused'")
        );

    /// <summary>
    /// A turn of the loop takes at least two instructions, so a call uses 2,000,000 or more of its
    /// 5,000,000. Five calls need at least 10,000,000 and pass only if the count starts anew for
    /// each.
    /// </summary>
    [Fact]
    public void Each_call_gets_the_whole_budget_again()
    {
        // Each runs most of the budget, together far more than one.
        for (var call = 0; call < 5; call++)
            Assert.Equal(3_000_000, lua.DoString<long>("local n = 0; for i = 1, 1e6 do n = n + 3 end; return n"));
    }

    [Fact]
    public void A_call_without_a_time_limit_is_not_cut_by_the_clock()
    {
        // TimeSpan.MaxValue has to work as no limit at all; a deadline made by adding it to the
        // current time would overflow.
        using var untimed = new LuaEnv(Small with { MaxDuration = TimeSpan.MaxValue });
        Assert.Equal(3_000_000, untimed.DoString<long>("local n = 0; for i = 1, 1e6 do n = n + 3 end; return n"));
    }

    [Fact]
    public void A_call_that_takes_too_long_fails_by_the_clock_too()
    {
        // The instruction limit is out of reach here, so nothing but the fake clock can end the
        // loop.
        using var timed = new LuaEnv(
            Small with
            {
                MaxInstructions = long.MaxValue,
                MaxDuration = TimeSpan.FromSeconds(1),
                Clock = clock,
            }
        );
        timed.SetGlobal("clock", new Ticker(clock));
        var error = Assert.Throws<LuaException>(() => timed.DoString("while true do clock:Tick() end"));
        Assert.True(error.OverBudget);
        // A Tick is 0.1 ms, so the limit of one second is reached after 10,000 calls. The upper
        // bound lets the interpreter notice up to 5,000 calls late, which leaves room for checking
        // the clock only now and then.
        Assert.InRange(clock.GetUtcNow() - clock.Start, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));

        // The clock now stands past the failed call's deadline, so this passes only if a new call
        // counts its second from its own start.
        Assert.Equal(2, timed.DoString<long>("clock:Tick(); return 1 + 1"));
    }

    /// <summary>
    /// Lua runs finalizers when its collector chooses or when the state closes, outside the call
    /// that set them. So setmetatable must refuse a __gc field outright, while a metatable without
    /// one still works.
    /// </summary>
    [Fact]
    public void A_finalizer_cannot_be_made_since_no_budget_reaches_it()
    {
        var error = Assert.Throws<LuaException>(() =>
            lua.DoString("setmetatable({}, { __gc = function() while true do end end })")
        );
        Assert.Contains("no finalizers", error.Message);
        Assert.True(lua.DoString<bool>("return getmetatable(setmetatable({}, { __index = {} })) ~= nil"));
    }

    [Fact]
    public void An_ordinary_error_is_not_over_budget()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("error('broken')"));
        Assert.False(error.OverBudget);
        Assert.Contains("broken", error.Message);
    }

    /// <summary>
    /// Returns the error so that the caller can also check which limit was hit. The message is
    /// passed to Assert.True so that a failing row shows the error it got instead.
    /// </summary>
    private static LuaException AssertOverBudget(LuaEnv lua, string script)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(script));
        Assert.True(error.OverBudget, error.Message);
        Assert.Equal(2, lua.DoString<long>("return 1 + 1"));
        return error;
    }

    public sealed class Ticker(FakeTimeProvider clock)
    {
        /// <summary>
        /// 1000 ticks of 100 ns each, or 0.1 ms; script time moves only through this call.
        /// </summary>
        public void Tick() => clock.Advance(TimeSpan.FromTicks(1000));
    }
}
