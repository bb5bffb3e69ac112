/*
 * Tests the bridge between Lua scripts and protobuf messages: what crosses, what is refused, how
 * long objects live, and how host objects and tables are seen. Each case gets its own LuaEnv with
 * the globals p, an empty player, miner, and ids, a list inside p, so that a change to ids shows
 * in p. Many tests are Lua code whose assert calls fail the test by raising an error out of
 * DoString.
 */
using System.Text;
using Tarnby.Protocol;

namespace Tarnby.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv lua = new();

    public BindingTests() =>
        lua.DoString("p = protocol.Player(); miner = protocol.MinerData(); ids = p.double_iap_list");

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Every_field_of_every_message_crosses_exactly()
    {
        lua.SetGlobal(
            "fields",
            Samples.Messages.ToDictionary(m => m.Name, m => m.Fields.InDeclarationOrder().Select(field => field.Name))
        );
        // The scripts cannot see a handle's metatable, so the test asks the host what a value is.
        lua.SetGlobal("kind", new NamedFunction("kind", f => f.Return(Binding.NameOf(f.Read<object>(1).GetType()))));
        // Copies a message field by field through Lua, filling lists and maps element by element
        // and skipping nil, false and 0. A number in a oneof reads as 0 when it is not set, and
        // writing that 0 would select it, so the copy would no longer equal the sample.
        lua.DoString(
            """
            local function collection(value)
              return type(value) == "userdata" and (kind(value):find("^list of ") or kind(value):find("^map from "))
            end
            function rebuild(value)
              if type(value) ~= "userdata" then return value end
              local copy = protocol[kind(value)]()
              for _, name in ipairs(fields[kind(value)]) do
                local field = value[name]
                if collection(field) then
                  for key, element in pairs(field) do copy[name][key] = rebuild(element) end
                elseif field and field ~= 0 then
                  copy[name] = rebuild(field)
                end
              end
              return copy
            end
            """
        );

        // Declared with using so that it is let go before Dispose closes the interpreter, which
        // throws while a function is held.
        using var rebuild = lua.GetFunction("rebuild")!;
        Assert.All(new Samples().All(), sample => Assert.Equal(sample, rebuild.Call<object>(sample)));
    }

    [Theory]
    [InlineData("p.layer = '3'", "Player.layer: expected int32, got string")]
    [InlineData("p.layer = 1.5", "Player.layer: expected int32, got 1.5")]
    [InlineData("p.layer = 1 << 31", "Player.layer: 2147483648 does not fit int32")]
    [InlineData("p.seq_id = -1", "Player.seq_id: -1 does not fit uint32")]
    [InlineData("p.diamond = 2^63", "Player.diamond: expected int64")]
    [InlineData("p.can_auto_battle = 1", "Player.can_auto_battle: expected boolean, got number")]
    [InlineData("p.name = nil", "Player.name: expected string, got nil")]
    [InlineData("p.name = '\\255'", "Player.name: the text is not valid UTF-8")]
    [InlineData("p.buff_mgr = miner", "Player.buff_mgr: expected BuffMgrData, got MinerData")]
    [InlineData("p.buff_mgr = {}", "Player.buff_mgr: expected BuffMgrData, got table")]
    [InlineData("p.Layer = 1", "Player.Layer: no such field")]
    [InlineData("local _ = p.GetType", "Player.GetType: no such field")]
    [InlineData("p.miners = p.miners", "Player.miners: is read-only")]
    [InlineData("p.Clone = 1", "Player.Clone: is read-only")]
    [InlineData("p.Clone()", "Player.Clone: expected Player, got no value")]
    [InlineData("local _ = p.miners[0]", "Player.miners[0]: index 0 is out of range")]
    [InlineData("p.miners[2] = miner", "Player.miners[2]: index 2 is out of range")]
    [InlineData("p.miners:RemoveAt(1)", "Player.miners.RemoveAt: index 1 is out of range")]
    [InlineData("p.miners:Add(nil)", "Player.miners.Add: expected MinerData, got nil")]
    [InlineData("ids:AddRange({1, 'x'})", "Player.double_iap_list.AddRange: 2: expected int32, got string")]
    [InlineData("p.course_progress_map[1] = 1", "Player.course_progress_map[1]: expected boolean")]
    [InlineData("p:SetMiners(nil)", "Player.SetMiners: expected list of MinerData, got nil")]
    [InlineData("p:SetMiners(p.chests)", "Player.SetMiners: expected list of MinerData, got list of ChestData")]
    [InlineData("p:Set(nil)", "Player.Set: expected Player, got nil")]
    [InlineData("p:MergeFrom('\\255')", "Player.MergeFrom: InvalidProtocolBufferException")]
    [InlineData("protocol.Player({})", "Player: takes no arguments")]
    [InlineData("Number.ParseInt64('4.2')", "Number.ParseInt64: FormatException")]
    [InlineData("Number.NewInt64(1):Add(nil)", "Int64.Add: expected Int64, got nil")]
    [InlineData("Lib.MersenneTwister():Deserialize('short')", "MersenneTwister.Deserialize: ArgumentOutOfRange")]
    public void Bad_input_is_a_script_error_that_names_the_line_and_the_field(string code, string message)
    {
        Assert.Contains($"chunk:1: {message}", Assert.Throws<LuaException>(() => lua.DoString(code)).Message);
        Assert.False(lua.DoString<bool>($"return pcall(function() {code} end)"));
        // Neither run may leave a trace. AddRange({1, 'x'}) shows why this matters: 1 is valid,
        // but it must not stay in the list when 'x' fails.
        Assert.Equal(new Player(), lua.GetGlobal<Player>("p"));
    }

    /// <summary>
    /// The script builds 20 30 10 by inserting at place 1, appends 40 by writing one past the end,
    /// and doubles the list with its clone. Remove takes out only the first 20 and RemoveAt the
    /// last 40, which leaves six numbers to sort. IndexOf gives nil for a missing value.
    /// </summary>
    [Fact]
    public void Lists_count_from_one_and_work_with_the_table_library() =>
        lua.DoString(
            """
            assert(ids[1] == nil and #ids == 0)
            ids:AddRange({30, 10}); ids:Insert(1, 20); ids[#ids + 1] = 40; ids:AddRange(ids:Clone())
            assert(table.concat(ids, " ") == "20 30 10 40 20 30 10 40")
            assert(ids:Remove(20) and not ids:Remove(5)); ids:RemoveAt(#ids); table.sort(ids)
            assert(tostring(ids) == "[ 10, 10, 20, 30, 30, 40 ]")
            assert(ids:IndexOf(20) == 3 and ids:IndexOf(5) == nil and ids:Contains(40) and ids:Equals(ids:Clone()))
            assert(ids:ToByteArray(98) == p:ToByteArray())
            ids:Clear(); p.miners:Add(miner)
            assert(p.miners:ToByteArray(16) == p:ToByteArray())
            """
        );

    /// <summary>
    /// The first pass, at key 9, removes 5 before its turn comes, so the loop goes on to 2 and 1
    /// only. Key 2 counts although its value is false: assigning nil is what removes an entry.
    /// </summary>
    [Fact]
    public void A_map_iterates_in_the_order_of_insertion_and_may_change_meanwhile() =>
        lua.DoString(
            """
            local map, seen = p.course_progress_map, ""
            map[9] = true; map[2] = false; map[5] = true; map[1] = true
            for key, done in pairs(map) do map[5] = nil; seen = seen .. key .. tostring(done) end
            assert(seen == "9true2false1true" and #map == 3 and map[5] == nil)
            map:Clear(); assert(#p.course_progress_map == 0)
            """
        );

    /// <summary>
    /// SetMiners puts the very list into p, so a miner added later appears there, while the old
    /// list stays empty and detached. Clone and CopyFrom copy deeply: changing the id in p to 8
    /// leaves 7 in both. CopyFrom replaces what copy held; MergeFrom appends, so one miner and one
    /// miner make two.
    /// </summary>
    [Fact]
    public void Setters_share_where_Clone_and_CopyFrom_copy() =>
        lua.DoString(
            """
            local before, list = p.miners, protocol.Player_db_dataExtensions.NewMinerDataRepeated()
            p:SetMiners(list); list:Add(miner); miner.id = 7
            assert(p.miners == list and p.miners[1] == miner and #before == 0)

            local clone, copy = p:Clone(), protocol.Player()
            copy.layer = 3; copy.miners:Add(miner); copy:CopyFrom(p); p:CopyFrom(p)
            assert(copy:Equals(p) and copy ~= p)
            p.miners[1].id = 8
            assert(clone.miners[1].id == 7 and copy.miners[1].id == 7)
            copy:MergeFrom(p); assert(#copy.miners == 2)
            """
        );

    /// <summary>
    /// The player has no field for the bytes \88\1. Clone and CopyFrom take them along; Set
    /// transfers only known fields and leaves the target's unknown ones alone, so setting p from an
    /// empty player leaves just those two bytes.
    /// </summary>
    [Fact]
    public void Unknown_fields_follow_copies_but_not_Set() =>
        lua.DoString(
            """
            local bytes, copy, other = "\16\3\88\1", protocol.Player(), protocol.Player()
            p:MergeFrom(bytes); copy:CopyFrom(p:Clone()); other:Set(p)
            assert(copy:ToByteArray() == bytes and other:ToByteArray() == "\16\3")
            p:Set(protocol.Player()); assert(p:ToByteArray() == "\88\1")
            """
        );

    /// <summary>
    /// Setting a member selects it even with the value 0, and drops the one before. A dropped
    /// message reads as nil but a dropped number as 0, so DataCase is what tells a set 0 from
    /// nothing. Setting nil or an empty source clears the choice.
    /// </summary>
    [Fact]
    public void A_oneof_holds_one_member() =>
        lua.DoString(
            """
            local r = protocol.MagicCaveSelectResp()
            r:SetDiamond(0); assert(r.DataCase == 4 and r.gold == nil)
            r.gold = protocol.Gold(); assert(r.DataCase == 5 and r.diamond == 0)
            r:SetCore(nil); assert(r.DataCase == 0 and r.gold == nil)
            r.diamond = 1; r:Set(protocol.MagicCaveSelectResp()); assert(r.DataCase == 0)
            r.diamond = 1; r:ClearData(); assert(r.DataCase == 0)
            protocol.NoEvent():Set(nil)
            """
        );

    [Fact]
    public void Dropped_objects_are_released_and_held_ones_survive()
    {
        var held = lua.HeldObjects;
        lua.DoString(
            """
            miner.id = 7; p.miners:Add(miner:Clone())
            for i = 1, 50000 do protocol.ChestData().id = i; assert(p.miners[1].id == 7) end
            """
        );
        // Called for the collection, not for the number. In Lua an object with a finalizer
        // outlives the cycle that runs it, so a second one follows.
        lua.CollectedHeapBytes();
        lua.CollectedHeapBytes();
        lua.DoString("assert(miner.id == 7)");
        Assert.Equal(held, lua.HeldObjects);

        lua.DoString("function ignore() end");
        using var ignore = lua.GetFunction("ignore")!;
        for (var i = 0; i < 1000; i++)
            ignore.Call(new Player());
        // No collection is forced here: after 1000 players at most 100 objects may still be held,
        // so handles have to be released while the calls go on.
        Assert.InRange(lua.HeldObjects, held, 100);
    }

    [Fact]
    public void The_heap_counts_what_the_scripts_keep_and_not_what_they_dropped()
    {
        var empty = lua.CollectedHeapBytes();
        lua.DoString("kept = {} for i = 1, 100000 do kept[i] = i end");
        // Between 1 and 4 MiB for 100,000 integers, which is about 10 to 42 bytes each.
        Assert.InRange(lua.CollectedHeapBytes() - empty, 1 << 20, 4 << 20);
        lua.DoString("kept = nil");
        Assert.InRange(lua.CollectedHeapBytes(), empty - 1024, empty + 1024);
    }

    [Fact]
    public void A_host_object_shows_its_own_members_and_a_foreign_one_none()
    {
        var journal = new Journal();
        // The journal arrives as the chunk's argument. A nil between other values is kept as null,
        // 2 becomes a long and 0.5 a double. Open is static and returns another journal, so its
        // empty Write adds nothing here.
        lua.DoString(
            "local j = ...; j:Write('a', nil, 2, 0.5, true); j.Verbose = true; j.Open():Write()",
            "c",
            journal
        );
        Assert.Equal(["a", null, 2L, 0.5, true], journal.Entries);
        Assert.True(Journal.Verbose);

        Assert.Throws<LuaException>(() => lua.DoString("(...):GetType()", "c", journal));
        Assert.Throws<LuaException>(() => lua.DoString("(...):Clear()", "c", new StringBuilder()));
    }

    [Fact]
    public void A_table_is_copied_into_a_record()
    {
        Assert.Null(lua.ReadTable<Settings>("config"));
        // Table keys are matched to member names. The key extra has no member and is ignored, and
        // name, which is missing, stays null.
        lua.DoString(
            "config = { version = 3, weights = {1, 2.5}, byType = { [101] = { name = 'x' } }, extra = tostring }"
        );

        var settings = lua.ReadTable<Settings>("config")!;
        Assert.Equal((3, null), (settings.version, settings.name));
        Assert.Equal([1, 2.5], settings.weights!);
        Assert.Equal("x", settings.byType![101].name);

        lua.DoString("config.byType[101].weights = {1, false}");
        var error = Assert.Throws<LuaException>(() => lua.ReadTable<Settings>("config"));
        // The path runs from the outer key inwards, and 2 is the place in the list, counted from
        // one as in Lua.
        Assert.Equal("byType: 101: weights: 2: expected number, got boolean", error.Message);
    }

    [Fact]
    public void An_interpreter_closes_only_after_its_functions_are_let_go()
    {
        var function = lua.GetFunction("tostring")!;
        // The refused Dispose must leave the interpreter usable, so that the function can be let
        // go and the second try succeeds. xUnit then disposes the class, which closes the
        // interpreter once more and must not throw.
        Assert.Throws<InvalidOperationException>(lua.Dispose);
        function.Dispose();
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString(""));
    }

    [Fact]
    public void Interpreters_run_side_by_side() =>
        Parallel.For(
            0,
            8,
            n =>
            {
                // Each pass has its own interpreter. The argument n is added 5000 times, so n = 7
                // gives 35000, and the clone made in each round leaves garbage to collect
                // meanwhile.
                using var own = new LuaEnv();
                const string Count =
                    "local g = protocol.GemData(); for _ = 1, 5000 do g = g:Clone(); g.count = g.count + ... end; return g.count";
                Assert.Equal(5000 * n, own.DoString<int>(Count, "count", n));
            }
        );

    public sealed class Journal
    {
        public static bool Verbose { get; set; }
        public List<object?> Entries { get; } = [];

        public static Journal Open() => new();

        public void Write(params object?[] values) => Entries.AddRange(values);
    }

    /// <summary>
    /// Has both public fields and an init property, so reading a table into either kind is covered.
    /// </summary>
    public sealed class Settings
    {
        public double version;
        public string? name;
        public List<double>? weights;
        public IReadOnlyDictionary<int, Settings>? byType { get; init; }
    }
}
