/*
 * Keeps one pooled view for each linked unit and skill effect, and drives them from
 * UpdateBattleManagerUI once a frame. An update that returns true marks a finished view, which is
 * then cleared and dropped from its list. ClearObj empties units, effects and found caves, while
 * the room's tiles are cleared separately by ClearRoomCave. battleManager must be set before units
 * are linked or updated.
 */
using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

/// <summary>
/// Shows the running cave. The simulation pushes new units, effects and a few events; everything else the views read
/// from their models, once a frame.
/// </summary>
public sealed partial class BattleManagerUI : Node, BattleManagerUIDelegate
{
    private readonly List<UnitUI> unitList = [];
    private readonly List<SkillEffectUI> skillEffectList = [];
    /// <summary>
    /// Found caves that CheckSpecialCave has not reported yet; their sprites are owned by
    /// backViewList.
    /// </summary>
    private readonly List<SpriteView> cavesList = [];
    /// <summary>
    /// Every found cave still on show, reported or not.
    /// </summary>
    private readonly List<SpriteView> backViewList = [];

    /// <summary>Miners whose views have gone since they died. A revival brings them back.</summary>
    private readonly List<UnitModel> fallenMiners = [];

    /// <summary>Set right after construction: each of the two needs the other.</summary>
    public BattleManager battleManager { get; set; } = null!;

    public void LinkBattleManager(BattleManager manager) => battleManager = manager;

    public void BuildBattleManagerUI() { }

    public void NextCaveTypeHandle(int caveID) { }

    public void LinkUnitModel(UnitModel unit)
    {
        unitList.Add(objectWithType<UnitUI>(PrefabPoolType.PoolUnit, this));
        unitList[^1].BuildUnitUI(battleManager.caveType, unit);
    }

    public void LinkSkillEffectModel(SkillEffectModel effect)
    {
        skillEffectList.Add(objectWithType<SkillEffectUI>(PrefabPoolType.PoolSkillEffect, this));
        skillEffectList[^1].BuildSkillEffectUI(effect);
    }

    public void UpdateBattleManagerUI(float gameSpeed, float aimX)
    {
        // Revived miners come first, so that their new views are updated in this same frame.
        ShowRevivedMiners();
        UpdateUnits(gameSpeed, aimX);
        for (var i = 0; i < skillEffectList.Count; i++)
        {
            if (!skillEffectList[i].UpdateSkillEffectUI(Time.Delta * gameSpeed))
                continue;
            skillEffectList[i].ClearSkillEffectUI();
            // Stepping the index back after the removal keeps the next element from being skipped.
            skillEffectList.RemoveAt(i--);
        }
        for (var i = 0; i < backViewList.Count; i++)
        {
            if (!MainCamera2.IsOutside(backViewList[i], aimX))
                continue;
            // The cave must leave this list too, or CheckSpecialCave could still report a sprite
            // that is back in the pool.
            cavesList.Remove(backViewList[i]);
            objectDespawn(backViewList[i]);
            backViewList.RemoveAt(i--);
        }
        foreach (var tile in roomUI)
            tile.CheckDirty();
    }

    public void ClearObj()
    {
        unitList.ForEach(view => view.ClearUnitUI());
        unitList.Clear();
        fallenMiners.Clear();
        ClearEffects();
        MineArt.ReleaseAll(backViewList);
        // Clearing is enough here, as the same sprites were released through backViewList.
        cavesList.Clear();
    }

    /// <summary>
    /// Searches the list in order and gives null for a unit without a view, for example a fallen
    /// miner, so callers must allow for that.
    /// </summary>
    public UnitUI? uiWithUnitModel(UnitModel unit)
    {
        foreach (var view in unitList)
        {
            if (view.unitModel == unit)
                return view;
        }
        return null;
    }

    public UnitUI? uiOfMinerMe() => unitList.Find(view => view.IsMinerMe);

    public void MinerDataSkinChangedHandler(MinerData miner) =>
        unitList.Find(view => ReferenceEquals(view.Miner, miner))?.UpdateUnitMinerSkin();

    public void AddSpecialCave(long count)
    {
        Log.Info($"=======发现神秘矿洞======{count}");
        // Needs caveInfo2 and its mineRect to be set. The cave stands 7.26 world units above a
        // random point of that rectangle.
        var place = GameManager.PointPosition(battleManager.caveInfo2!.mineRect!.RandomPoint()) + new Vector2(0, 7.26f);
        cavesList.Add(MineArt.Spawn(this).Showing(GlobalResources.resourceForKey("Prefabs/cave"), place, 1, -998));
        backViewList.Add(cavesList[^1]);
    }

    /// <summary>Whether a found cave lies left of <paramref name="x"/>. Each is reported once.</summary>
    public bool CheckSpecialCave(float x) =>
        cavesList.Find(cave => cave.LocalPosition.X < x) is { } passed && cavesList.Remove(passed);

    public Image CreateCoin(Vector2 position) => Icon(45, "Prefabs/coin").At(position.X, position.Y + 22.5f);

    private void UpdateUnits(float gameSpeed, float aimX)
    {
        for (var i = 0; i < unitList.Count; i++)
        {
            var view = unitList[i];
            if (view.UpdateUnitUI(gameSpeed, aimX))
            {
                // Only a miner that is still linked and has no tile is remembered for a revival;
                // other units are forgotten with their view.
                if (view is { Miner: not null, unitModel: { isUnlink: false, pointInfo: null } })
                    fallenMiners.Add(view.unitModel);
                view.ClearUnitUI();
                unitList.RemoveAt(i--);
            }
            // The camera jumps to the main miner every frame, without a glide.
            if (view.unitModel == battleManager.minerMain)
                MainCamera2.SetCameraAim(GameManager.PointPosition(view.unitPosition), now: true);
        }
    }

    private void ShowRevivedMiners()
    {
        // Runs backwards, so removing an entry does not move those still to be visited.
        for (var i = fallenMiners.Count - 1; i >= 0; i--)
        {
            if (fallenMiners[i].IsDead())
                continue;
            LinkUnitModel(fallenMiners[i]);
            fallenMiners.RemoveAt(i);
        }
    }

    /// <summary>
    /// Shared by ClearObj and ClearRoomCave; when both run, the second finds an empty list and does
    /// nothing.
    /// </summary>
    private void ClearEffects()
    {
        skillEffectList.ForEach(view => view.ClearSkillEffectUI());
        skillEffectList.Clear();
    }
}
