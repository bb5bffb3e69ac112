/*
 * Checks the reach of a script in a LuaEnv with default settings from both sides. Names that lead
 * to files, the system, raw chunks or the interpreter's internals must be nil or impossible to
 * require, while the computing functions that rules need must be present and give correct results.
 * Each test gets its own interpreter, since xUnit builds the class anew for every case.
 */
namespace Tarnby.Scripting.Tests;

/// <summary>Downloaded rules run with the libraries that compute, and reach nothing outside the interpreter.</summary>
public sealed class ConfinementTests : IDisposable
{
    private readonly LuaEnv lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The dotted names also prove that their table exists, because indexing a nil debug would
    /// raise an error instead of giving nil. The same function is tried by more than one route:
    /// ('').dump goes through the metatable of strings, and require('debug') must hand out the same
    /// reduced table.
    /// </summary>
    [Theory]
    [InlineData("os")]
    [InlineData("io")]
    [InlineData("package")]
    [InlineData("coroutine")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("load")]
    [InlineData("loadstring")]
    [InlineData("collectgarbage")]
    [InlineData("print")]
    [InlineData("warn")]
    [InlineData("string.dump")]
    [InlineData("('').dump")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.sethook")]
    [InlineData("debug.debug")]
    [InlineData("require('debug').getinfo")]
    public void A_script_cannot_name_what_reaches_outside(string expression) =>
        Assert.True(lua.DoString<bool>($"return {expression} == nil"), expression);

    [Theory]
    [InlineData("io")]
    [InlineData("os")]
    [InlineData("package")]
    [InlineData("coroutine")]
    public void The_closed_libraries_cannot_be_required_either(string module)
    {
        // A loader that finds nothing makes require run its search to the end and report failure.
        // Lua's standard file searchers list every path they tried as "no file", so the absence of
        // those words shows that the disk was not searched.
        lua.AddLoader(_ => null);
        var error = Assert.Throws<LuaException>(() => lua.DoString($"require '{module}'"));
        Assert.Contains($"module '{module}' not found", error.Message);
        Assert.DoesNotContain("no file", error.Message);
    }

    /// <summary>
    /// A false assert raises a LuaException, which fails the test. For example, sorting { 3, 1, 2 }
    /// and removing the first item leaves { 2, 3 }, which table.move copies and concat joins to
    /// "2,3". The debug table keeps traceback, used here as the handler of xpcall.
    /// </summary>
    [Fact]
    public void What_the_rules_use_is_all_there() =>
        lua.DoString(
            """
            assert(string.format("%d-%s", 3, "x") == "3-x" and ("abc"):sub(2) == "bc" and ("a1"):match("%d") == "1")
            assert(string.unpack("i4", string.pack("i4", -5)) == -5)
            local t = { 3, 1, 2 }; table.sort(t); table.remove(t, 1)
            assert(table.concat(table.move(t, 1, 2, 1, {}), ",") == "2,3")
            assert(math.floor(2.5) == 2 and math.max(1, 4) == 4 and math.type(1) == "integer" and math.tointeger(3.0) == 3)
            assert(utf8.len("一二") == 2 and tonumber("7") == 7 and tostring(nil) == "nil" and type({}) == "table")
            local meta = {}; assert(getmetatable(setmetatable({}, meta)) == meta)
            assert(not pcall(error, "x") and select(2, xpcall(error, debug.traceback, "y")):find("traceback"))
            for _ in pairs({ 1 }) do end; for _ in ipairs({ 1 }) do end
            """
        );
}
