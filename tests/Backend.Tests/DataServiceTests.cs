/*
 * Checks the device's local database through DB and Api: stored players, the log of their
 * operations and the handled notifications. Tests write rows, or plant a file at FilePath ahead of
 * their first DB call, and read the result back. The current ZoneId decides which rows a call
 * sees, so a test that changes it must set it back before it looks for its earlier rows.
 */
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

public sealed class DataServiceTests : LoneDevice
{
    private const uint Max = uint.MaxValue;

    private string FilePath =>
        Path.Combine(Directory.CreateDirectory(Device.Host.DataDirectory + "/logic_data").FullName, "fh.db");

    [Theory]
    [InlineData(new uint[] { 3, 4, 5, 6, 7 }, 5, new uint[] { 6, 7 })]
    [InlineData(new uint[] { Max - 1, Max, 0, 1, 2 }, Max - 1, new uint[] { Max, 0, 1, 2 })]
    [InlineData(new uint[] { Max - 1, Max, 0, 1, 2 }, Max, new uint[] { 0, 1, 2 })]
    [InlineData(new uint[] { 0xDFFFFFFF, 0xE0000000, 0xE0000001 }, 0xE0000000, new uint[] { 0xE0000001 })]
    [InlineData(new uint[] { Max - 1, Max, 0, 1, 2 }, 1, new uint[] { 2 })]
    public void TheLogIsReadAndCutInTheOrderItWasMade(uint[] stored, uint cut, uint[] rest)
    {
        // Rows go in backwards, so the order read back has to come from the sequence numbers, not
        // from insertion. The cut takes its own row too: cutting at Max leaves 0, 1, 2.
        foreach (var seqId in stored.Reverse())
            DB.UpdatePlayerWithOpLog(Pid, [1], new() { SeqId = seqId });

        Assert.Equal(stored, DB.GetAllOpLog(Pid).SeqIds());
        Assert.Equal(rest, DB.GetOpLogAfter(Pid, cut).SeqIds());
        DB.DeleteOpLog(Pid, cut);
        Assert.Equal(rest, DB.GetAllOpLog(Pid).SeqIds());
    }

    /// <summary>
    /// From 0xFFFFFFF8 to 34 is 42 steps across the wrap. 0xDFFFFFFF does not count as before 5,
    /// though a signed 32-bit difference would say so; the wrap is recognised only nearer the ends
    /// of the range.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFF8, 34, true)]
    [InlineData(34, 0xFFFFFFF8, false)]
    [InlineData(0x1FFFFFFF, 0x20000001, true)]
    [InlineData(0xDFFFFFFF, 5, false)]
    public void SequenceNumbersCompareAcrossTheWrap(uint a, uint b, bool atOrBefore) =>
        Assert.Equal(atOrBefore, Consts.IsALEThanBUint32MayRoll(a, b));

    [Fact]
    public void ZonesAndPlayersAreKeptApart()
    {
        DB.UpdatePlayerWithOpLog(Pid, [1], new());
        DB.UpdatePlayerWithOpLog(Pid + 1, [2], new());
        Api.AddHandledNotify(1, long.MaxValue);
        // Marking the same notification a second time must do no harm.
        Api.AddHandledNotify(1, long.MaxValue);

        Device.ZoneId++;
        Assert.False(Api.IsNotifyHandled(1, long.MaxValue));
        DB.Clear(Pid + 1);
        Device.ZoneId--;
        DB.Clear(Pid);

        Assert.True(Api.IsNotifyHandled(1, long.MaxValue));
        Assert.Null(DB.GetPlayer(Pid));
        Assert.Empty(DB.GetAllOpLog(Pid));
        Assert.Equal([2], DB.GetPlayer(Pid + 1)!.Data);
        Assert.Single(DB.GetAllOpLog(Pid + 1));
    }

    [Fact]
    public void AnOlderVersionsRowsMoveToTheChineseZoneAndThenToThePlayer()
    {
        using (var old = new Database(FilePath))
        {
            old.ExecuteScript(
                """
                create table DeviceIdHolder as select 7 Uid, 99 DeviceId;
                create table Player as select 3 Id, 7 Uid, x'0102' Data, 0 ForbiddenLoginTimes,
                    0 LastForbiddenLoginTime, 0 ForbiddenLoginDuration, 5 LastOperateAt, 0 IsPid;
                create table OpLog as select 1 Id, 7 Uid, 8 SeqId, 1 CfgVersion, 52 MsgId, 5 Timestamp, 0 CheckSum, NULL Data;
                """
            );
        }
        Device.ZoneId = 6;
        DB.SetDeviceId(Pid, 1);
        DB.AddHandledNotify(7, 0, 11);

        Api.UpdateUserId(7, Pid);
        // Closing makes the reads below open the file again, so they see what was really stored.
        DB.Close();

        Assert.Null(DB.GetPlayer(7));
        Assert.True(DB.GetPlayer(Pid) is { Id: 3, IsPid: true, Data: [1, 2], LastOperateAt: 5 });
        Assert.Equal([8u], DB.GetAllOpLog(Pid).SeqIds());
        // The id in the old file wins over the 1 set above.
        Assert.Equal(99u, Consts.DeviceId);
        Assert.True(Api.IsNotifyHandled(0, 11));
        Assert.Single(Device.Host.Logged, line => line.Message.Contains("no such table: HandledNotify"));
    }

    [Fact]
    public void ADamagedFileIsReportedAndReplaced()
    {
        File.WriteAllText(FilePath, new string('x', 4096));

        // The first write meets the damaged file and fails; the second finds a fresh one in its
        // place.
        Assert.Null(DB.UpdatePlayer(Pid, 0, [1]));
        Assert.NotNull(DB.UpdatePlayer(Pid, 0, [1]));

        // The error is queued and reaches its handler only in a frame.
        Device.Host.Frame();
        Assert.Equal("-11 NonDBFile", Assert.Single(Device.Errors).ToString());
    }
}
