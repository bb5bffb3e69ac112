/*
 * Gives the backend tests a tiny game in Lua and the fixture that plays it. Source makes the rules
 * that World is opened on; Earn and Misbehave send the two messages its dispatch acts on,
 * RateReward for the wage and RenameMiner, whose new name picks an entry of the mischief table.
 * ToyGame holds one World and at most one open Device, and AssertInStep compares both sides.
 */
using Tarnby.Protocol;
using Tarnby.Scripting;

// The backend's services are static.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Tarnby.Backend.Tests;

/// <summary>The smallest rules that can succeed, refuse, fail, run away, and disagree with the server.</summary>
internal static class ToyRules
{
    /// <summary>
    /// Two dollar signs leave single braces to Lua and make {{wage}} the hole. Dispatch logs the
    /// diamonds followed by the salt as its state: a first earning gives "1", while diverge gives
    /// "-1true" on the server and "-1false" on the device, so their checksums differ. The broken
    /// flag lets dispatch succeed and serialize fail afterwards.
    /// </summary>
    public static string Source(int wage = 1) =>
        $$"""
            config = { updateCheckDuration = 60, uptimeThreshold = 30, minerConfigDic = { [0] = { attack = 7 } } }
            require "codeversion"
            local player, salt, broken = nil, "", false
            function init(seed) player = protocol.Player() end
            function deserialize(source) player = source:Clone() end
            function serialize(target)
              if broken then error("cannot save") end
              target:CopyFrom(player)
            end
            local function hoard()
              local kept = {}
              while true do kept[#kept + 1] = ("y"):rep(1 << 20) .. #kept end
            end
            local mischief = {
              refuse = function() UserError.Code, UserError.Msg = 7, "no" end,
              loop = function() while true do end end,
              hoard = hoard,
              stall = function() if IsServer then while true do end end end,
              bloat = function() if IsServer then hoard() end end,
              crash = function() player.diamond = -100; error("boom") end,
              unsavable = function() broken = true end,
              diverge = function() player.diamond, salt = -1, tostring(IsServer) end,
              escape = function() require "../outside" end,
            }
            function dispatch(id, req, resp)
              local name = msgIDHandlerMap[id]
              salt = ""
              if name == "RateReward" then player.diamond = player.diamond + {{wage}} end
              if name == "RenameMiner" then mischief[req.new_name]() end
              local entry, entries = protocol.RandomEntry(), protocol.Player_db_dataExtensions.NewRandomEntryRepeated()
              entry.state = player.diamond .. salt
              entries:Add(entry)
              return entries
            end
            """;

    /// <summary>Earns the wage so many times, in one frame.</summary>
    public static Error Earn(this Device device, int times = 1)
    {
        // Starts at 1 because the last request is sent by Run, which waits for its answer: times 2
        // sends one here and one there.
        for (var i = 1; i < times; i++)
            Gs.RateReward(new(), _ => { });
        return device.Run<RateRewardResp>(done => Gs.RateReward(new(), done)).Error;
    }

    public static Error Misbehave(this Device device, string how) =>
        device.Run<RenameMinerResp>(done => Gs.RenameMiner(new() { NewName = how }, done)).Error;

    public static IEnumerable<uint> SeqIds(this List<DataService.OpLogV1> opLogs) => opLogs.Select(op => op.SeqId);
}

/// <summary>A server on the toy rules, and one device at a time that the test may replace.</summary>
public abstract class ToyGame : IDisposable
{
    private Device? device;

    protected World World { get; } = new(ToyRules.Source());

    protected Device Device => device ?? SwitchTo("phone");

    protected static DataService DB => DataService.DB;

    protected uint Pid => World.Account.Pid;

    /// <summary>Switches the device off and another, or the same, on.</summary>
    protected Device SwitchTo(string name)
    {
        // Devices share the static services, so the old one has to be off before the next takes
        // them over.
        device?.Dispose();
        return device = World.Open(name);
    }

    protected Player Play(string name = "phone")
    {
        var player = SwitchTo(name).Start();
        Device.Sync();
        return player;
    }

    protected void AssertInStep(long diamonds)
    {
        Device.Sync();
        Assert.Equal(diamonds, Device.Stored.Diamond);
        Assert.Equal(Device.Stored, World.ServerPlayer);
    }

    public void Dispose()
    {
        // Uses the field, since the property would open a device just to dispose it. The device
        // goes before the World it plays on.
        device?.Dispose();
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
