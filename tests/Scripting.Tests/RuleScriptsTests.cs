/*
 * Drives RuleScripts with a small set of rules written to a temporary folder: load, restore a
 * player, dispatch operations, serialize and run the self-test. The constructor writes the modules
 * first, since a test's Load reads them from there, and a test may overwrite the loader before it
 * loads. The scripts keep the player in a local variable of game.rules, so state lasts from one
 * call to the next within a test.
 */
using Tarnby.Protocol;

namespace Tarnby.Scripting.Tests;

public sealed class RuleScriptsTests : IDisposable
{
    /// <summary>
    /// The CRC-32 of the text "123456789". The rules return the state "6789" with type 2 before
    /// "12345" with type 0, so Dispatch gives this value only if it orders the states by type
    /// before it sums them.
    /// </summary>
    private const uint Crc32Of123456789 = 0xCBF43926;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory();
    private readonly RuleScripts rules;

    public RuleScriptsTests()
    {
        rules = new RuleScripts(RuleScripts.Folder(folder.FullName, ".lua.out"));
        // Once the rules are loaded, the loader locks the globals: reading an unknown one or
        // creating a new one raises an error. nowTimestamp is still nil at that point but is read
        // by handlers later, so the host has to set it past this metatable.
        Write(
            "loader",
            "assert(IsServer == false and nowTimestamp == nil); require 'game.rules'; setmetatable(_G, { __index = error, __newindex = error })"
        );
        Write(
            "game.rules",
            """
            local state = protocol.Player()
            local function random(type, state)
              local entry = protocol.RandomEntry(); entry.type, entry.state = type, state
              return entry
            end
            local handlers = {}
            function handlers.UseSkill(_, resp) resp.timestamp, state.created_at = nowTimestampMs, nowTimestamp end
            function handlers.OpenCore() UserError.Code, UserError.Msg = 21, "no core" end
            function dispatch(id, req, resp)
              handlers[msgIDHandlerMap[id]](req, resp)
              state.randoms:Clear(); state.randoms:AddRange({ random(2, "6789"), random(0, "12345") })
              return state.randoms
            end
            function init() state = protocol.Player() end
            function serialize(player) player:CopyFrom(state) end
            function deserialize(player) state:CopyFrom(player) end
            function GetSensitiveWords() return { "一", "two" } end
            function TestSerialize(t) t:Log("at", nowTimestamp, nil) end
            function TestFailure(t) t:Fatal("broken", 1.5) end
            Tested = true
            """
        );
    }

    public void Dispose()
    {
        // The interpreter goes first, then the folder it loads from.
        rules.Dispose();
        folder.Delete(recursive: true);
    }

    [Fact]
    public void An_operation_runs_at_its_time_and_an_earlier_refusal_does_not_linger()
    {
        rules.Load();
        rules.Deserialize(new Player { Layer = 4 });

        // Operation 29 is refused by its handler, which sets UserError. Dispatch then returns 0
        // instead of a checksum, although the script still returned its random states.
        Assert.Equal(0u, rules.Dispatch(29, new OpenCoreReq(), new OpenCoreResp(), 1000));
        Assert.Equal((21, "no core"), (rules.UserError.Code, rules.UserError.Msg));

        var resp = new UseSkillResp();
        Assert.Equal(Crc32Of123456789, rules.Dispatch(15, new UseSkillReq(), resp, 5999));
        // UserError is back to 0 without the script clearing it. The time 5999 ms reaches the
        // script in two forms: nowTimestampMs unchanged, and nowTimestamp in whole seconds, cut to
        // 5, as the next check shows. Layer 4 comes from the player restored at the start.
        Assert.Equal((0, 5999), (rules.UserError.Code, resp.Timestamp));
        Assert.True(rules.Serialize() is { Layer: 4, CreatedAt: 5 });
        Assert.Equal(["一", "two"], rules.GetSensitiveWords());
    }

    [Fact]
    public void A_script_error_carries_its_traceback_and_leaves_the_interpreter_usable()
    {
        rules.Load();
        // The id selects the UseSkill handler, but the response is of another type and has no
        // timestamp field, so the assignment raises an error from inside the rules.
        var error = Assert.Throws<LuaException>(() => rules.Dispatch(15, new UseSkillReq(), new FixDataResp(), 0));

        Assert.StartsWith("game.rules:7: FixDataResp.timestamp: no such field", error.Message);
        Assert.Contains("game.rules:10: in function 'dispatch'", error.Message);
        Assert.Equal(Crc32Of123456789, rules.Dispatch(15, new UseSkillReq(), new UseSkillResp(), 0));
    }

    /// <summary>
    /// Each row replaces the whole loader, so game.rules is not loaded. Some rows break while
    /// loading, others only when dispatch is missing or returns the wrong thing, so both calls sit
    /// in the same lambda. The row starting with an escape character carries the mark of
    /// precompiled Lua, which must be refused because only source text is accepted.
    /// </summary>
    [Theory]
    [InlineData("require 'absent'", "module 'absent' not found")]
    [InlineData("if then", "loader:1: unexpected symbol")]
    [InlineData("\u001bLuaT\0", "attempt to load a binary chunk")]
    [InlineData("error({})", "table: ")]
    [InlineData("function dispatch() end", "no random states")]
    [InlineData("function dispatch() return { protocol.Player() } end", "expected RandomEntry, got Player")]
    [InlineData("", "no function 'dispatch'")]
    public void Broken_scripts_fail_with_a_reason(string loader, string reason)
    {
        Write("loader", loader);
        var error = Assert.Throws<LuaException>(() =>
        {
            rules.Load();
            rules.Dispatch(52, new FixDataReq(), new FixDataResp(), 0);
        });
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void The_self_test_calls_every_test_function()
    {
        var lines = new List<string>();
        rules.Load();
        rules.RunSelfTest(new LuaTestSup(lines.Add, () => lines.Add("quit")), 2000);

        // TestSerialize runs once ahead of the others, without a headline. Then all globals
        // starting with "Test" follow in byte order, where capitals come before small letters:
        // TestFailure, TestSerialize, Tested. Fatal logs its text and calls the quit action, but
        // the run goes on here because that action only adds a line. The time 2000 ms shows as 2.
        Assert.Equal(
            "at 2 nil|Run test: TestFailure|broken 1.5|quit|Run test: TestSerialize|at 2 nil|Run test: Tested|Tested is not a function",
            string.Join('|', lines)
        );
    }

    /// <summary>
    /// The dots of a module name stay in the file name, so game.rules becomes game.rules.lua.out
    /// rather than a file in a subfolder.
    /// </summary>
    private void Write(string module, string code) =>
        File.WriteAllText(Path.Join(folder.FullName, module + ".lua.out"), code);
}
