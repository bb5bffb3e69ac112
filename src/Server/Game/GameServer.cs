using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using Tarnby.Protocol;

namespace Tarnby.Server;

/// <summary>
/// The endpoint that devices log in at and upload their operations to. No device ever sends a snapshot: the server
/// keeps its own copy of each player by replaying the operations.
/// </summary>
sealed class GameServer(LocalServer server, Replayer replayer) : IDisposable
{
    // Generous, because refusing an operation costs the player everything after it.
    static readonly TimeSpan MaxClockLead = TimeSpan.FromDays(1);

    const int Stripes = 64;

    // Operations replay in one interpreter at a time; everything else of an upload needs only its own player's turn,
    // so that a player whose upload takes long holds up the few players of its stripe and not everybody.
    readonly Lock replaying = new();
    readonly Lock[] players = [.. Enumerable.Range(0, Stripes).Select(_ => new Lock())];

    long Now => server.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<IResult> Post(HttpRequest request)
    {
        if (server.Accounts.Owner(request) is not { } owner)
            return Exchange.Unauthorized;
        var moved = server.Accounts.Authenticate(request) is null;
        if (SyncOpLogBatchReq.Parser.TryParse(await request.ReadBytesAsync()) is not { } batch)
            return Malformed;

        lock (players[owner.PlayerId % players.Length])
        {
            if (batch.LogLogs is [{ MsgId: (int)SystemMsgType.UserData } login])
            {
                return moved ? Exchange.Unauthorized
                    : UserDataReq.Parser.TryParse(login.Data.Span) is { } req ? Answer(LogIn(owner.PlayerId, req))
                    : Malformed;
            }
            if (batch.DeviceId == 0 || server.Players.Load(owner.PlayerId) is not { } game)
                return Malformed;
            return Answer(
                moved
                    ? Redirect(owner, game, request.Headers.Authorization.ToString())
                    : Upload(owner, request.HttpContext.RemoteAddress(), game, batch)
            );
        }
    }

    public long CollectedScriptHeapBytes()
    {
        lock (replaying)
            return replayer.CollectedHeapBytes();
    }

    public void Dispose()
    {
        lock (replaying)
            replayer.Dispose();
    }

    static IResult Malformed { get; } =
        Exchange.Error(StatusCodes.Status400BadRequest, ServerCode.BadRequest, "The request is malformed.");

    static IResult Answer(IMessage message) => Results.Bytes(message.ToByteArray());

    UserDataResp LogIn(uint playerId, UserDataReq req)
    {
        var isNewDevice = req.DeviceId == 0;
        var device = isNewDevice ? (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue) : req.DeviceId;
        var saved = server.Players.Load(playerId);
        var game = new SavedGame(
            saved?.Player ?? NewPlayer(),
            ActiveDevice: device,
            LastDevice: isNewDevice ? device : saved?.LastDevice ?? 0
        );
        server.Database.Transaction(() =>
        {
            server.Accounts.Seen(playerId);
            server.Players.Save(playerId, game);
        });
        return new()
        {
            Timestamp = Now,
            DeviceId = device,
            LastDeviceId = game.LastDevice,
            Player = game.Player,
        };
    }

    SyncOpLogBatchResp Upload(Caller owner, IPAddress from, SavedGame game, SyncOpLogBatchReq batch)
    {
        var playerId = owner.PlayerId;
        var items = batch.LogLogs.Where(item => item.MsgId != (int)SystemMsgType.LastDeviceIdUpdate).ToList();
        var fresh = items.SkipWhile(item => IsAtOrBefore(item.SeqId, game.Player.SeqId)).ToList();
        var isResent = fresh.Count < items.Count;

        // Numbers that another device has used up are no repeats: this device is playing on from an outdated copy.
        if (batch.DeviceId != game.ActiveDevice || (isResent && batch.DeviceId != game.LastDevice))
            return Acknowledge(game.Player, new(ServerCode.LoggedOnAnotherDevice, "Another device has taken over."));

        // Another copy of this device's data, under the same device id, has used these numbers for other operations.
        if (isResent && server.Uploads.AreTaken(playerId, items[..^fresh.Count]) == false)
        {
            server.ResentUploads.Write(others =>
                $"Player {playerId}: a copy of its device resends other operations{others}."
            );
            return Acknowledge(game.Player, new(ServerCode.LoggedOnAnotherDevice, "Another copy has played on."));
        }

        var (operations, unfit) = Admit(fresh, game.Player.SeqId);
        var (player, replayed, mismatch) = Replay(game.Player, operations);
        var refusal = mismatch ?? unfit;
        if (refusal is not null)
            server.RefusedUploads.Write(others =>
                $"Player {playerId}, after operation {player.SeqId}{others}: {refusal.Msg}"
            );

        var answer = Acknowledge(player, refusal);
        server.Database.Transaction(() =>
        {
            server.Accounts.Seen(playerId);
            var claimsOwnership = items.Count < batch.LogLogs.Count;
            if (replayed > 0 || claimsOwnership)
                server.Players.Save(playerId, game with { Player = player, LastDevice = batch.DeviceId });
            Record(playerId, operations[..replayed]);
            server.Uploads.Take(playerId, [.. operations[..replayed].Select(operation => operation.Item)]);

            // The answer that carried the last notifications did not arrive.
            if (isResent)
                server.Notifications.PushAgain(playerId);
            if (refusal is null)
                answer.Notifies.Add(
                    server.Notifications.TakeUnpushed(playerId, server.Options.Limits.MaxNotifiesPerAnswer)
                );
            // A device that plays its game here is one of the server's own players, as much as one that entered a
            // password: a crowd has no game to play without a user made for each of its devices, and the users that a
            // day may make are bounded. One that has only logged in, asked the time or sent again what it had sent
            // has played nothing here. Its token is no password: the address is known no better to the account's
            // logins and resets.
            if (refusal is null && replayed > 0)
                server.KnownAddresses.Played(owner.UserId, from);
        });
        return answer;
    }

    Player NewPlayer()
    {
        lock (replaying)
            return replayer.NewPlayer(Now);
    }

    (Player, int, Refusal?) Replay(Player player, List<Operation> operations)
    {
        if (operations.Count == 0)
            return (player, 0, null);
        lock (replaying)
            return replayer.Replay(player, operations);
    }

    /// <summary>The leading items that are fit to replay, and why the next one is not.</summary>
    (List<Operation>, Refusal?) Admit(List<OpLogItem> items, uint seqId)
    {
        List<Operation> operations = [];
        foreach (var item in items)
        {
            if (item.SeqId != ++seqId)
                return (operations, new(ServerCode.ClientSeqError, $"Operation {seqId} is missing."));
            if (!Operation.IsKnown(item.MsgId))
                return (operations, new(ServerCode.UnSupportMsgId, $"There is no operation {item.MsgId}."));
            if (item.Timestamp > Now + MaxClockLead.TotalMilliseconds)
                return (operations, new(ServerCode.ClientTimestampErr, "The operation lies in the future."));
            if (Operation.Parse(item) is not { } operation)
                return (operations, new(ServerCode.ReplayMismatch, "The operation's request is damaged."));
            operations.Add(operation);
        }
        return (operations, null);
    }

    void Record(uint playerId, List<Operation> operations)
    {
        foreach (var operation in operations)
        {
            server.Statistics.Record(playerId, operation.Request);
            switch (operation.Request)
            {
                // Every session begins with this one, online or not, and with an empty mail list.
                case FixDataReq:
                    server.Notifications.PushAgain(playerId);
                    break;
                case GetObjectReq { Id: { } id }:
                    server.Notifications.Remove(playerId, id);
                    break;
                case DeleteEmailReq { EmailId: { } id }:
                    server.Notifications.Remove(playerId, id);
                    break;
            }
        }
    }

    SyncOpLogBatchResp Redirect(Caller owner, SavedGame game, string token)
    {
        var account = new
        {
            user_id = owner.UserId,
            player_id = owner.PlayerId,
            token = server.Accounts.IssueTokenInPlaceOf(token, owner.PlayerId),
        };
        return Acknowledge(game.Player, new(ServerCode.GuestBindAccountErr, JsonSerializer.Serialize(account)));
    }

    // An accepted operation is committed before the answer leaves, so the two numbers are the same.
    SyncOpLogBatchResp Acknowledge(Player player, Refusal? refusal) =>
        new()
        {
            SeqId = player.SeqId,
            PersistedSeqId = player.SeqId,
            Timestamp = Now,
            Code = (int)(refusal?.Code ?? ServerCode.Ok),
            Msg = refusal?.Msg ?? "",
        };

    static bool IsAtOrBefore(uint a, uint b) => (int)(a - b) <= 0;
}
