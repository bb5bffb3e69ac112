/*
 * Checks the generated message classes and their script helpers against the schema: exact bytes,
 * the lists in the file classes, the number of helper methods, the Set method and enum names.
 * Messages are mostly filled from Lua, as rules would do it, and compared with fixed hex, with the
 * output of protoc or with reflection. Samples supplies the filled messages for Set.
 */
using System.Diagnostics;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Tarnby.Protocol;
using Files = Tarnby.Protocol.Files;

namespace Tarnby.Scripting.Tests;

public sealed class SchemaTests : IDisposable
{
    private readonly LuaEnv lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>Stored snapshots and uploaded operations depend on these bytes.</summary>
    [Theory]
    [InlineData("CoreData", "m.core_type, m.quality, m.legendary_times, m.version = 101, 4, 2, 1", "0865100418012002")]
    [InlineData("BuffMgrData", "m.buffs:Add(protocol.BuffData()); m.buffs[1].layer = 5", "CA02021805")]
    [InlineData("OfflineRewardResult", "m.jump_point, m.is_doubled = 3, true", "800101880103")]
    [InlineData("CoreTypeProperties", "m.type, m.luckOfMiner = 101, 5", "5805E00165")]
    [InlineData("BattleConfig", "m.back_in_time_attach_per, m.boss_hp_scale = 3, 1.5", "8001038901000000000000F83F")]
    [InlineData("PointInfo", "m.x, m.stone_data = 1, protocol.StoneData()", "08015A00")]
    [InlineData("Player", "m.seq_id = 0xFFFFFFFF", "B804FFFFFFFF0F")]
    [InlineData("HiredMiner", "m.miner_id, m.team_id = 7, -1", "080710FFFFFFFFFFFFFFFFFF01")]
    [InlineData("SellObjectReq", "m.object_ids:AddRange({5, 300}); m.type = 5", "0A0305AC021005")]
    [InlineData("SignRewardResp", "m:SetDiamond(0)", "3000")]
    [InlineData("GetObjectResp", "m:SetDiamondCave(protocol.DiamondCaveResult())", "B20100")]
    public void The_wire_form_is_fixed(string type, string fill, string hex)
    {
        var bytes = lua.DoString<byte[]>($"local m = protocol.{type}(); {fill}; return m:ToByteArray()");
        Assert.Equal(hex, Convert.ToHexString(bytes!));
    }

    /// <summary>
    /// Both sides describe the same player, so the bytes must agree whatever order the fields are
    /// set in. Escapes differ between the languages: \255 is decimal in Lua, while \377 is octal in
    /// protobuf text, and both mean the byte FF.
    /// </summary>
    [Fact]
    public void A_script_encodes_what_protoc_encodes()
    {
        var bytes = lua.DoString<byte[]>(
            """
            local p, miner, random = protocol.Player(), protocol.MinerData(), protocol.RandomEntry()
            miner.name, miner.level_new, random.state = "@矿工", math.maxinteger, "\0\255"
            p.miners:Add(miner); p.randoms:Add(random); p.gotten_email:AddRange({math.mininteger, 1})
            p.course_progress_map[7] = true
            p.resource_pool = protocol.ResourcePool(); p.resource_pool.gold_count = 0.1
            p.diamond_cave_addon_times_refresh_at, p.can_ads_buy_death_times = 97, -96
            return p:ToByteArray()
            """
        );

        var expected = Protoc(
            """
            miners { name: "@矿工" level_new: 9223372036854775807 }  randoms { state: "\000\377" }
            gotten_email: [-9223372036854775808, 1]  course_progress_map { key: 7 value: true }
            resource_pool { gold_count: 0.1 }  diamond_cave_addon_times_refresh_at: 97  can_ads_buy_death_times: -96
            """
        );
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void File_classes_list_their_ids_and_types()
    {
        // The ids run from 3 to 61 without 4 and 48, which makes 57, and their order is compared
        // too.
        Assert.Equal(Enumerable.Range(3, 59).Except([4, 48]), Files.Gs.msgIDHandlerMap.Keys);
        Assert.Equal("UnEquipGem", Files.Gs.msgIDHandlerMap[37]);
        Assert.Equal(["UserData", "LastDeviceIdUpdate"], Files.System.msgIDHandlerMap.Values);
        Assert.Empty(Files.Player_db_data.msgIDHandlerMap);

        // Every message is listed twice, as itself and as its RepeatedField. That gives 318
        // entries for the 159 messages of Gs, and 70 for the 35 of Player_db_data, of which
        // Skip(68) leaves the last two.
        Assert.Equal(318, Files.Gs.scriptTypeList.Count);
        Assert.Equal([typeof(Player), typeof(RepeatedField<Player>)], Files.Player_db_data.scriptTypeList.Skip(68));
    }

    /// <summary>
    /// A helper class has one method for each setter, two for each message and one for each
    /// enumeration, so Player_db_data needs 41 + 2 * 35 + 1 = 112. A public static method added to
    /// one of these classes by hand changes the count as well.
    /// </summary>
    [Theory]
    [InlineData(typeof(Player_db_dataExtensions), 41, 35, 1)]
    [InlineData(typeof(RoomExtensions), 5, 5, 0)]
    [InlineData(typeof(EnumExtensions), 0, 0, 27)]
    [InlineData(typeof(SystemExtensions), 2, 13, 3)]
    [InlineData(typeof(GsExtensions), 53 + 49, 159, 3)]
    public void Every_helper_is_generated(Type helpers, int setters, int messages, int enumerations) =>
        Assert.Equal(
            setters + 2 * messages + enumerations,
            helpers.GetMethods(BindingFlags.Public | BindingFlags.Static).Length
        );

    [Fact]
    public void Set_takes_every_field_and_shares_what_is_not_a_plain_value()
    {
        var samples = new Samples();
        foreach (var b in samples.All().Where(message => message is not Protocol.Int64))
        {
            // A second sample from the same counter, so its values differ from those of b before
            // the call. Where b holds another member of a oneof, Set must switch a to that member.
            var a = samples.Full(b.Descriptor);
            // Setting a message from itself must leave it as it is; a Set that cleared its lists
            // before copying would empty them here.
            lua.DoString("local a, b = ...; a:Set(b); a:Set(a)", "set", a, b);

            Assert.Equal(b, a);
            foreach (var field in b.Descriptor.Fields.InDeclarationOrder())
                if (field.Accessor.GetValue(b) is not ValueType and var shared)
                    Assert.Same(shared, field.Accessor.GetValue(a));
        }
    }

    [Fact]
    public void Enumeration_values_keep_the_names_of_the_schema()
    {
        Assert.Equal("ProductGMSendVip", ((ProductType)10004).ProtoName());
        Assert.Equal("ObjectIdNone", ObjectId.None.ProtoName());
        // A number without a name in the schema gives its digits instead of failing.
        Assert.Equal("50", ((CoreType)50).ProtoName());
        Assert.Equal(36, lua.DoString<int>("return protocol.ItemType.ItemDNA"));
    }

    /// <summary>
    /// Encodes a player from protobuf text with the real protoc, whose path the build stores in the
    /// assembly's metadata. The tool runs inside the Protos folder so that it finds the schema by
    /// its bare name.
    /// </summary>
    private static byte[] Protoc(string player)
    {
        var metadata = typeof(SchemaTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>();
        var path = metadata.Single(entry => entry.Key == "protoc").Value!;
        using var protoc = Process.Start(
            new ProcessStartInfo(path, "--encode=protocol.Player player_db_data.proto")
            {
                WorkingDirectory = Path.Join(AppContext.BaseDirectory, "Protos"),
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            }
        )!;
        // The base streams are used on both ends so that no text encoding touches the bytes. Input
        // must be closed before the output is read, because protoc waits for the end of its input.
        ByteString.CopyFromUtf8(player).WriteTo(protoc.StandardInput.BaseStream);
        protoc.StandardInput.Close();
        return ByteString.FromStream(protoc.StandardOutput.BaseStream).ToByteArray();
    }
}
