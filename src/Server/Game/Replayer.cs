/*
 * Replays uploaded operations in the rule scripts and accepts them as long as the checksums match
 * those the device sent. Replay splits the operations into runs of equal CodeVersion; each run
 * loads the player into that version's interpreter, and the snapshot taken at its end is where the
 * next run starts. Interpreters stay loaded per version and serve one player after another. They
 * share one error object too, so calls must not overlap; GameServer makes them under a single
 * lock.
 */
using System.Security.Cryptography;
using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Server;

/// <summary>Runs the rule scripts on the server, each operation with the version that made it. For one thread at a time.</summary>
sealed class Replayer(ScriptReleases releases, Action<string> log, ServerLimits limits) : IDisposable
{
    readonly Dictionary<uint, RuleScripts> loaded = [];
    /// <summary>
    /// Handed to every RuleScripts; Mismatch reads it right after a dispatch to learn whether the
    /// rules refused.
    /// </summary>
    readonly Error userError = new();

    public Player NewPlayer(long now)
    {
        var scripts = ScriptsOf(releases.Latest())!;
        scripts.SetTime(now);
        scripts.Init((ulong)RandomNumberGenerator.GetInt32(1, int.MaxValue));
        return Snapshot(scripts, seqId: 0);
    }

    /// <summary>Applies operations until one goes differently than on its device.</summary>
    public (Player Player, int Replayed, Refusal? Refusal) Replay(Player player, List<Operation> operations)
    {
        var done = 0;
        while (done < operations.Count)
        {
            var version = operations[done].Item.CodeVersion;
            if (ScriptsOf(version) is not { } scripts)
                return (player, done, new(ServerCode.ClientCfgVersionErr, $"There are no scripts {version}."));

            scripts.Init(0);
            scripts.Deserialize(player);
            var start = done;
            // With versions 7, 7, 8 the first run covers indexes 0 and 1, the second index 2.
            // Until a run ends, player is still the state before it, so a mismatch can replay
            // start..done from there; if the run's first operation fails, that slice is empty and
            // player comes back unchanged.
            for (; done < operations.Count && operations[done].Item.CodeVersion == version; done++)
            {
                // The odd operation may have changed the scripts' state, so the good ones before it run once more.
                if (Mismatch(scripts, operations[done]) is { } reason)
                    return (
                        Replay(player, operations[start..done]).Player,
                        done,
                        new(ServerCode.ReplayMismatch, reason)
                    );
            }
            // The run held at least the operation that gave the version, so done - 1 is valid.
            player = Snapshot(scripts, operations[done - 1].Item.SeqId);
        }
        return (player, done, null);
    }

    public long CollectedHeapBytes() => loaded.Values.Sum(scripts => scripts.Lua.CollectedHeapBytes());

    public void Dispose()
    {
        foreach (var scripts in loaded.Values)
            scripts.Dispose();
        loaded.Clear();
    }

    string? Mismatch(RuleScripts scripts, Operation operation)
    {
        var item = operation.Item;
        try
        {
            var checkSum = scripts.Dispatch(item.MsgId, operation.Request, operation.NewResponse(), item.Timestamp);
            return userError.Code != 0 ? $"The rules refuse operation {item.MsgId}: {userError.Code} {userError.Msg}"
                : checkSum != item.CheckSum ? $"Operation {item.MsgId} has a different checksum."
                : null;
        }
        catch (LuaException e)
        {
            log(e.Message);
            // It may have filled the interpreter, which other players' operations need.
            if (e.OverBudget)
                Unload(item.CodeVersion);
            return $"The rules fail on operation {item.MsgId}.";
        }
    }

    void Unload(uint version)
    {
        // Once removed, the version is loaded afresh by the next ScriptsOf, which may be Replay's
        // rerun of the good operations.
        if (loaded.Remove(version, out var scripts))
            scripts.Dispose();
    }

    static Player Snapshot(RuleScripts scripts, uint seqId)
    {
        var player = scripts.Serialize();
        player.SeqId = seqId;
        return player;
    }

    RuleScripts? ScriptsOf(uint version)
    {
        if (loaded.TryGetValue(version, out var scripts))
            return scripts;
        if (!releases.Exists(version))
            return null;
        // At the limit all versions go, not just one. Replay asks for its scripts anew for each
        // run, so it keeps no disposed ones.
        if (loaded.Count == limits.MaxLoadedVersions)
            Dispose();

        scripts = new RuleScripts(
            module => releases.File(version, module + ScriptReleases.Extension),
            userError,
            isServer: true,
            limits: limits.RuleScripts
        );
        try
        {
            scripts.Load();
            scripts.Lua.SetGlobal("Logger", new ScriptLogger(log));
            // Stored only after loading succeeded, so a failed interpreter is never reused.
            return loaded[version] = scripts;
        }
        catch
        {
            scripts.Dispose();
            throw;
        }
    }
}
