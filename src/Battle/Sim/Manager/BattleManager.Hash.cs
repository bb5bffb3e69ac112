namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>
    /// A digest of the fight as it stands, equal in every process. Comparing it step by step shows where a replay
    /// parts from the fight that it repeats.
    /// </summary>
    public ulong StateHash()
    {
        // FNV-1a over whole numbers, since the base library's hashes are salted for each process.
        var hash = 0xCBF29CE484222325;
        Mix(frame, frameLogic, (long)gameStatus, minerList.Count);
        foreach (var unit in minerList.Concat(monsterList))
        {
            Mix(unit.Info.ID, unit.position.x, unit.position.y, unit.hpCurrent.value, unit.hpCurrent.power);
            Mix((long)unit.statusType, unit.skillEnergyCurrent, unit.skillCurrent?.spellDuration ?? -1);
            foreach (var buff in unit.buffCurrentList)
                Mix(buff.buffInfo.ID, buff.count, buff.duration);
        }
        foreach (var effect in skillEffectList)
            Mix(effect.skillInfo.ID, effect.effectDuration, effect.effectPoint.x, effect.effectPoint.y);
        return hash;

        void Mix(params ReadOnlySpan<long> values)
        {
            foreach (var value in values)
                hash = (hash ^ (ulong)value) * 0x100000001B3;
        }
    }
}
