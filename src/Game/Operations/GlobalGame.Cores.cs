/*
 * Opens cores singly or in batches, and changes the weapon that the player's miner wields. Each
 * request goes out through Gs, and the client's records change only in its handler, once Logged
 * reports success. The answer's cores pass through Drawn, and those to be stored go on to Keep,
 * which updates the store and the bag. Keep and exchangeWeapon can both end in exchangeWeaponNow,
 * so a new copy of the wielded weapon takes effect at once.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Opening cores, and wielding the weapons among them.
public static partial class GlobalGame
{
    private const int CoreBatch = 10;
    private const float FlightSeconds = 0.6f;

    /// <summary>
    /// Rests on the order of the enumeration: a type counts as a weapon only if it stands before
    /// WeaponAll, so a new weapon type must be added ahead of that member.
    /// </summary>
    public static bool isCoreWeapon(CoreType type) => type < CoreType.WeaponAll;

    /// <summary>Does nothing without a core to open.</summary>
    /// <param name="callBack">Gets the core drawn, or null after a failure, and the pieces that came with it.</param>
    public static void openCore(Action<CoreDataNew?, ItemDataNew?> callBack)
    {
        if (User.CoreCount <= 0)
            return;
        Gs.OpenCore(
            new(),
            Waiting<Protocol.OpenCoreResp>(
                "开启邪能核心",
                result =>
                {
                    // A failure costs no core, but the caller still hears of it through two nulls.
                    if (!Logged(result, "开启核心"))
                    {
                        callBack(null, null);
                        return;
                    }
                    UseUpCores(1);
                    var core = Drawn(result.Resp.CoreData);
                    // Compared before Keep overwrites the owned record. A common core drawn while
                    // a common one is owned is not stored, but a legendary one is stored even over
                    // a legendary, because its LegendCount has to reach the store.
                    if (core.Quality == QualityType.Legendary || core.Quality > OwnedLike(core).Quality)
                        Keep(core);
                    callBack(core, CollectPieces(result.Resp.PieceItem));
                }
            )
        );
    }

    /// <summary>Opens up to ten. Does nothing without a core to open.</summary>
    /// <param name="callBack">Gets the cores as they were drawn; none after a failure.</param>
    public static void openCores(Action<List<CoreDataNew>> callBack)
    {
        if (User.CoreCount > 0)
            OpenCoreBatch(CoreBatch, callBack);
    }

    /// <param name="callBack">Gets one record for each type and quality, the lowest quality first; none after a failure.</param>
    public static void openCoresMore(int count, Action<List<CoreDataNew>> callBack) =>
        OpenCoreBatch(
            count,
            cores =>
            {
                // Three alike cores become one record with a ShowCount of 3. The sort is stable,
                // so types of equal quality stay in the order in which they were first drawn.
                var alike = cores
                    .GroupBy(core => (core.Quality, core.CoreType))
                    .OrderBy(group => group.Key.Quality)
                    .ToList();
                alike.ForEach(group => group.First().ShowCount = group.Count());
                callBack(alike.ConvertAll(group => group.First()));
            }
        );

    /// <param name="callBack">Whether the weapon is wielded now.</param>
    public static void exchangeWeapon(CoreDataNew weapon, Action<bool>? callBack)
    {
        // A fight or an unowned weapon gives false. Asking for the weapon already wielded gives
        // true without a request.
        var allowed = !IsFightOnOrComing && weapon.Quality != QualityType.None;
        if (!allowed || weapon.CoreType == User.Weapon)
        {
            callBack?.Invoke(allowed);
            return;
        }
        Gs.EquipWeapon(
            new() { CoreType = weapon.CoreType },
            Waiting<Protocol.EquipWeaponResp>(
                "切换武器",
                result =>
                {
                    if (Logged(result, "切换武器"))
                    {
                        Store.teamList[User.TeamIndex].weapon = (CoreType)weapon.CoreType;
                        exchangeWeaponNow(weapon);
                    }
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    /// <summary>The player's own miner takes the weapon, and with it the weapon's quality.</summary>
    public static void exchangeWeaponNow(CoreDataNew weapon)
    {
        // Must be read before User.Weapon is overwritten. When Keep passes a better copy of the
        // wielded weapon, the type is the same, so quality and value change but the figure in
        // battle keeps its weapon.
        var isAnother = weapon.CoreType != User.Weapon;
        Store.minerMe.Quality = (int)weapon.Quality;
        Store.minerMe.Value = MinerValueMax(weapon.Quality);
        User.Weapon = weapon.CoreType;
        GameManager.MinerMeExchangeWeapon();
        bagsUI.Build(BagsUI.PageType.Leader);
        if (isAnother)
            GameManager.battleManagerUI?.uiOfMinerMe()?.ChangeWeapon();
    }

    /// <summary>Only shows a core flying to its button. Counting it is for the caller.</summary>
    public static void AddCore(Vector2 position)
    {
        var core = animationCanvas.Add(new Skeleton("Prefabs/coreBox"));
        core.Play("stand", loop: true);
        (core.WorldPosition, core.Scale) = (position, Vector2.Zero);
        // Join runs the growth alongside the first move, so the core swells on its way to the
        // centre and then flies to the button, 0.6 + 0.6 = 1.2 seconds in all.
        Tween
            .Sequence()
            .Append(core.TweenMove(Vector2.Zero, FlightSeconds).Eased(Ease.OutBack))
            .Join(core.TweenScale(0.15f, FlightSeconds).Eased(Ease.OutBack))
            .Append(core.TweenMove(eventsUI.pickCorePos(), FlightSeconds).Eased(Ease.InFlash))
            .OnComplete(() =>
            {
                core.Destroy();
                eventsUI.RefreshCore(true);
            });
    }

    private static void OpenCoreBatch(int most, Action<List<CoreDataNew>> callBack)
    {
        // With 3 cores left and 10 asked for, 3 are requested. Take deducts this same number
        // later, whatever the count has become while waiting.
        var count = Math.Min(most, User.CoreCount);
        Gs.OpenCoreBatch(
            new() { Num = count },
            Waiting<Protocol.OpenCoreBatchResp>(
                "批量开启邪能核心",
                result => callBack(Logged(result, "开启核心", $":{result.Resp}") ? Take(result.Resp) : [])
            )
        );

        List<CoreDataNew> Take(Protocol.OpenCoreBatchResp resp)
        {
            UseUpCores(count);
            List<CoreDataNew> cores = [.. resp.CoresData.Select(entry => Drawn(entry.CoreData, entry.IsPiece))];
            // Entries marked as pieces are not stored as cores, yet stay in the returned list so
            // that the caller can show them. Unlike openCore, this compares no qualities: the
            // answer's mark decides.
            cores.FindAll(core => !core.IsPiece).ForEach(Keep);
            foreach (var pieces in resp.PieceItem)
                CollectPieces(pieces);
            return cores;
        }
    }

    private static void UseUpCores(int count)
    {
        User.CoreCount -= count;
        eventsUI.RefreshCore(true);
    }

    private static CoreDataNew Drawn(Protocol.CoreData core, bool isPiece = false) =>
        new()
        {
            CoreType = core.CoreType,
            Quality = (QualityType)core.Quality,
            LegendCount = core.LegendaryTimes,
            IsPiece = isPiece,
        };

    /// <summary>
    /// Reads the store at the time of the call: the former core before Keep has updated it, the
    /// current record afterwards.
    /// </summary>
    private static CoreDataNew OwnedLike(CoreDataNew core) => Store.coreDic[(CoreType)core.CoreType];

    private static void Keep(CoreDataNew core)
    {
        var type = (CoreType)core.CoreType;
        Store.UpdateCoreDate(type, core.Quality, core.LegendCount);
        GlobalPrefs.AddNewCore(type);
        if (isCoreWeapon(type))
        {
            GlobalPrefs.NewWeapon(true);
            bagsUI.UpdateWeapon(OwnedLike(core));
            // The miner holds its own copy of the weapon's quality and value, which would stay at
            // the old level without this.
            if (User.Weapon == core.CoreType)
                exchangeWeaponNow(core);
        }
        else
        {
            GlobalPrefs.NewTrinket(true);
            bagsUI.UpdateTrinket(OwnedLike(core));
        }
        mainUI.UpdateBagRedDot();
    }

    private static ItemDataNew? CollectPieces(Protocol.ItemInfo? info)
    {
        // Either a missing item or one of quality 0 means that no pieces came, so nothing is
        // collected and the guide does not advance.
        if (info is null or { Quality: 0 })
            return null;
        var pieces = new ItemDataNew(info);
        collectItem(pieces);
        GameManager.DoGuideProgress(ProgressType.CorePiece);
        return pieces;
    }
}
