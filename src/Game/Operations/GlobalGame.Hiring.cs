/*
 * Takes miners into the player's possession and keeps their value, name and lock in step with the
 * rules. A paid hire runs from HireMiners through the diamond check and the request to
 * HireMinerResp, while granted miners go straight to the hire screen; both routes meet in TakeOn,
 * which fills the store, the team and the bag. Rerolls, renames and locks change the miner inside
 * the handler of the answer, so a refused request leaves it as it was. LetGo and RemoveRows undo
 * what TakeOn did when a miner is sold or consumed, and ShowImproved redraws a miner whose fields
 * have already been written.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Which miners the player has, and their values, names and locks.
public static partial class GlobalGame
{
    /// <summary>
    /// Wraps the miner in a dictionary under its id, because HireMinerResp matches the answer to
    /// the miners by id. Null does nothing, and returnBack does not run.
    /// </summary>
    public static void HireMiner(MinerData? miner, long diamondCount, Action? returnBack)
    {
        if (miner is not null)
            HireMiners(new() { [miner.Id] = miner }, diamondCount, returnBack);
    }

    /// <param name="diamondCount">The price of them all.</param>
    /// <param name="returnBack">Runs when the player closes the hire screen.</param>
    public static void HireMiners(Dictionary<int, MinerData> minerDic, long diamondCount, Action? returnBack)
    {
        // A refusal has told the player already, so nothing more is shown and returnBack is
        // dropped.
        if (!IsAffordable(diamondCount))
            return;
        var answer = Waiting<Protocol.HireMinerResp>("雇佣矿工", result => HireMinerResp(minerDic, result, returnBack));
        GameManager.CheckDiamondEnough(
            diamondCount,
            () =>
            {
                // Opens the screen without miners before the request goes out. HireMinerResp later
                // fills it or hides it.
                minerHireUI.Build();
                Gs.HireMiner(new() { Ids = { minerDic.Keys } }, answer);
            }
        );
    }

    /// <summary>Takes what the answer lists, whatever its code.</summary>
    public static void HireMinerResp(
        Dictionary<int, MinerData> minerDic,
        CommonResp<Protocol.HireMinerResp> commonResp,
        Action? returnBack
    )
    {
        // Gathers the miners that were really taken on, which can be fewer than were asked for.
        List<MinerData> hired = [];
        foreach (var entry in commonResp.Resp.HiredMiners)
        {
            // An id that was not asked for has no miner here to take on. If 4 and 7 were asked for
            // and the answer lists 7 and 9, just 7 is hired.
            if (!minerDic.TryGetValue(entry.MinerId, out var miner))
                continue;
            TakeOn(miner, entry.TeamId);
            hired.Add(miner);
        }
        // Nobody was hired, so the screen that HireMiners opened is hidden again.
        if (hired.Count == 0)
            minerHireUI.Active = false;
        else
        {
            minerHireUI.Build(hired, returnBack);
            eventsUI.RefreshMiners(false);
        }
        // The price is the one in the answer, not the diamondCount that was checked, so a partial
        // hire costs what the rules charged for it.
        Pay(commonResp.Resp.DiamondCost);
    }

    public static void HiredDeathMiner(MinerData miner, int teamID, Action? callBack) =>
        HiredDeathMiners([(miner, teamID)], callBack);

    /// <summary>Takes in miners that the rules have granted as hired. Nothing happens, no callback either, for none.</summary>
    public static void HiredDeathMiners(List<(MinerData Miner, int TeamID)>? granted, Action? callBack)
    {
        if (granted is null or [])
            return;
        // The miner has to enter the store first: TakeOn works on what AddMinerData returns.
        foreach (var (miner, teamID) in granted)
            TakeOn(Store.AddMinerData(miner, refresh: true), teamID);
        minerHireUI.Build(granted.ConvertAll(entry => entry.Miner), callBack);
    }

    /// <param name="callBack">Whether the value rose.</param>
    public static void RerollMinerValue(MinerData miner, Action<bool>? callBack)
    {
        var cost = Prices.Reroll(miner);
        // Refuses before any request if the diamonds are short, the miner is not among the hired
        // ones, or its value is already the highest for its quality.
        if (GameManager.DiamondValueAll() < cost || HiredMiner(miner.Id) is null || IsMinerValueMax(miner))
        {
            callBack?.Invoke(false);
            return;
        }
        var answer = Waiting<Protocol.RerollMinerValueResp>(
            "矿工洗练",
            result =>
            {
                // Must be read before the new value overwrites it. A rise from 40 to 55 reports
                // true and redraws the miner; a fall from 55 to 40 is stored too but reports
                // false, as does a failed answer, which leaves both values equal.
                var before = miner.Value;
                if (Logged(result, "洗练"))
                    miner.Value = result.Resp.MinerData.Value;
                if (miner.Value > before)
                    ShowImproved(miner);
                callBack?.Invoke(miner.Value > before);
                // Takes the cost stated in the answer, whether or not the reroll succeeded, and
                // after callBack has run.
                Pay(result.Resp.Cost);
            }
        );
        GameManager.CheckDiamondEnough(cost, () => Gs.RerollMinerValue(new() { MinerId = miner.Id }, answer));
    }

    /// <summary>
    /// The request carries the bare name; the mark for chosen names is added on this side once the
    /// rules accept it.
    /// </summary>
    public static void minerNameChange(MinerData miner, string newName) =>
        Gs.RenameMiner(
            new() { MinerId = miner.Id, NewName = newName },
            Waiting<Protocol.RenameMinerResp>(
                "矿工改名",
                result =>
                {
                    Log.Info(result.Succeeded ? "矿工改名成功：" + newName : "矿工改名失败");
                    if (!result.Succeeded)
                        return;
                    miner.Name = ChosenName + newName;
                    bagsUI.UpdateMiner(miner);
                }
            )
        );

    /// <summary>Locks or unlocks.</summary>
    public static void LockMiner(MinerData miner) =>
        Gs.LockMiner(
            new() { MinerId = miner.Id, Lock = !miner.Locked },
            Waiting<Protocol.LockMinerResp>(
                "矿工加锁",
                result =>
                {
                    Log.Info(result.Succeeded ? "矿工加锁成功" : "矿工加锁失败");
                    if (!result.Succeeded)
                        return;
                    // Flipped on success alone, and before the three screens below, which are
                    // handed the miner to show its new state.
                    miner.Locked = !miner.Locked;
                    bagsUI.UpdateMiner(miner);
                    minerInfoUI.Build(miner, false);
                    minerBatchUI.UpdateMinerLock(miner);
                }
            )
        );

    /// <summary>
    /// Searches the hired miners by id. Null means not hired, which callers use to refuse a request
    /// or to skip an entry of an answer.
    /// </summary>
    private static MinerData? HiredMiner(int id) => Store.miners.Find(miner => miner.Id == id);

    /// <summary>
    /// Hires the miner in the store, then places it in its team, and adds the bag row last, when
    /// both are settled. NoTeam leaves it out of every team.
    /// </summary>
    private static void TakeOn(MinerData miner, int teamID)
    {
        Store.HireMinerData(miner);
        if (teamID != NoTeam)
            TeamAddMiner(miner, teamID);
        bagsUI.InsertMiner(miner);
    }

    /// <summary>A miner that is sold or consumed leaves its teams, and its gem goes back to the bag.</summary>
    private static void LetGo(MinerData miner)
    {
        Store.RemoveMiner(miner);
        // A miner without Status is finished once it has left the store; the teams and the gem
        // concern the others.
        if (!miner.Status)
            return;
        // The query runs lazily over the store's own list, so TeamRemoveMiner may change a team's
        // members but must not add or drop teams during the loop.
        foreach (var team in Store.teamList.Where(team => Store.TeamContainsMiner(miner, team.Id)))
            TeamRemoveMiner(miner, team.Id);
        ReturnGem(miner);
    }

    /// <summary>
    /// Kept apart from LetGo because a sale calls it just for miners with Status, whereas consumed
    /// miners lose their rows in any case.
    /// </summary>
    private static void RemoveRows(MinerData miner)
    {
        bagsUI.RemoveMiner(miner);
        minerBatchUI.RemoveMiner(miner);
    }

    /// <summary>
    /// Call it after the new value or star is written, since it passes on the miner as it stands.
    /// </summary>
    private static void ShowImproved(MinerData miner)
    {
        GameManager.MinerDataChangeHandler(miner);
        bagsUI.UpdateMiner(miner);
        minerBatchUI.UpdateMinerLock(miner);
    }
}
