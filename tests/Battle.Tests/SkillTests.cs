/*
 * Exercises skills, effects, buffs, targeting and stances in small fights against a single boss. A
 * test writes its own rows as text cells, calls Fight to start the battle, advances it with Step
 * or HitSteps and reads the outcome from the units or from Seen. Skill rows are written before
 * Fight, whose boss refers to them by number. Times in the rows are counted in hundredths of a
 * step, so 300 lasts three steps.
 */
namespace Tarnby.Battle.Tests;

/// <summary>What skills and buffs can do, beyond what the shipped ones use. The miners here only stand about.</summary>
public class SkillTests : BattleTest
{
    /// <summary>
    /// The row number of the boss among the units. Skills, effects and buffs are numbered
    /// separately, so their row 1 is something else.
    /// </summary>
    private const int Boss = 1;
    private const string Faced = "isFaceNeed=1 isFaceAimUnit=1";

    /// <summary>
    /// Stun is allowed and the sizes are equal for all miners, so differences between them come
    /// from their kind or from the test.
    /// </summary>
    public SkillTests()
    {
        Rows.Effect(310000, "valueType=EffectValueDamage damageWithAttackPer=10");
        for (var kind = MinerType.MinerMe; kind <= MinerType.MinerTroll; kind++)
            Rows.Unit(
                MinerID(kind),
                $"minerType={kind} unitType=UnitNormal radius=100 radiusStance=50 attackEachLevel=1000000 isStunAble=1"
            );
    }

    /// <summary>
    /// Two more acts of 200 lengthen the cycle from 12 steps to 16. The delay of 300 puts the
    /// second blow three steps after the first, at 8, without changing the cycle. An effect with
    /// its own interval of 200 first strikes two steps later, at 7 instead of 5.
    /// </summary>
    [Theory]
    [InlineData("spellActCount=1", "5 17")]
    [InlineData("spellActCount=3", "3 5 7 19 21 23")]
    [InlineData("spellActCount=1 spellActCountEach=2 spellActTimeEachDelay=300", "5 8 17 20")]
    [InlineData("spellActCount=1 effectTimeEach=200 effectActCount=2", "7 9 19 21")]
    public void BlowsLandOnTheirSteps(string acts, string steps)
    {
        Rows.Skill(
            1,
            $"{Faced} spellTimeBefore=300 spellTimeEach=200 spellTimeAfter=100 spellTimeAfterWait=700 {acts}"
        );
        Assert.Equal(steps, string.Join(' ', HitSteps(Fight("1"), 24)));
    }

    [Fact]
    public void EnergySkillsTakeTurnsBetweenNormalAttacks()
    {
        const string swing = $"{Faced} spellTimeEach=200 uiEffectEachTime=1";
        Rows.Skill(1, swing);
        // Needs two normal attacks before it fires, and is followed by skill 4 at once.
        Rows.Skill(2, $"{swing} triggerType=SkillTriggerEnergy triggerValueList=2 skillNextID=4");
        Rows.Skill(3, $"{swing} triggerType=SkillTriggerEnergy triggerValueList=1");
        Rows.Skill(4, $"{swing} triggerType=SkillTriggerSub");
        Step(Fight("1-2-3"), 18);
        // After skills 2 and 4, a single normal attack charges skill 3, then two are needed for
        // skill 2 again. The chained skill 4 does not count as a charge.
        Assert.Equal([1, 1, 2, 4, 1, 3, 1, 1, 2], Seen.Effects.Select(effect => effect.skillInfo.ID));
    }

    [Fact]
    public void TimedAndHitPointSkillsFireByThemselves()
    {
        Rows.Skill(1, "triggerType=SkillTriggerTime triggerValueList=500");
        // The thresholds are percentages of hit points: 101 is met from the start, 50 after heavy
        // damage and 0 at death.
        Rows.Skill(2, "triggerType=SkillTriggerHp triggerValueList=101-50-0");
        var battle = Fight("1-2");
        // Step 1 is the threshold of 101, steps 5 and 10 are the timer.
        Assert.Equal([1, 5, 10], HitSteps(battle, 11));
        var boss = battle.monsterList[0];
        // Leaves the boss 40 per cent, below the second threshold.
        battle.UnitUnderDamage(boss, boss.HpMax() * 0.6);
        Assert.Equal([12], HitSteps(battle, 2));
        battle.SetUnitDead(boss);
        // Only the blow at death lands. The timer would be due at step 15, but the boss is dead by
        // then.
        Assert.Equal([14], HitSteps(battle, 5));
    }

    [Theory]
    [InlineData("isSpellCanBreak=1", 1)]
    [InlineData("", 3)]
    public void OnlyABreakableChantIsInterrupted(string flag, int blows)
    {
        // The wait of 5000 is fifty steps, so no second chant begins within the 21 steps of the
        // test.
        Rows.Skill(1, $"{Faced} spellTimeEach=300 spellActCount=3 spellTimeAfterWait=5000 {flag}");
        var battle = Fight("1");
        // Lets the first blow land, which is why the broken chant still counts one.
        Step(battle);
        battle.monsterList[0].TryBreakSpell();
        Step(battle, 20);
        Assert.Equal(blows, Seen.Hits.Count);
    }

    [Fact]
    public void ALeapArrivesInItsTime()
    {
        Rows.Skill(
            1,
            "isFaceNeed=1 moveType=SkillMoveTimeGravity moveValue=500 facePointOffsetX=300 isFacePointByUnitDirect=1 spellTimeEach=900"
        );
        var battle = Fight("1");
        var boss = battle.monsterList[0];
        // The leap ends 300 short of the miner, at x = 3700.
        battle.minerMain!.position = new(4000, 5000);
        // A moveValue of 500 means five steps in the air: after four the boss is still jumping,
        // with the next it stands and attacks.
        Step(battle, 4);
        Assert.Equal(UnitStatusType.Jump, boss.statusType);
        Step(battle);
        Assert.Equal((new LogicPoint(3700, 5000), UnitStatusType.Atk), (boss.position, boss.statusType));
    }

    [Fact]
    public void SummonsAppearInTheirPatternAtTheEndOfTheStep()
    {
        Rows.Unit(2, "unitType=UnitMine bornDuration=300");
        Rows.Effect(1, "skillType=SkillUnit unitInfoID=2");
        Rows.Skill(
            1,
            "effectInfoList=1 triggerType=SkillTriggerHp triggerValueList=101 isSpellAimUnit= isEffectAimUnit= "
                + "spellAimPointSelectType=SkillSelectPointSelf effectAimPointSelectType=SkillSelectPointCenterOfRect "
                + "spellPointMathCount=4 spellPointOffsetInit=1000 spellPointAngleChangeCount=1 spellPointAngleEachChange=45"
        );
        var battle = Fight("1");
        Step(battle, 3);
        var summoned = battle.monsterList[1..];
        // Four points, 45 degrees apart. Distance is the sum of both axes, so the point at 45
        // degrees is (500, 500) and not (707, 707).
        Assert.Equal(
            "(1000, 0) (500, 500) (0, 1000) (-500, 500)",
            string.Join(' ', summoned.Select(unit => unit.position - battle.monsterList[0].position))
        );
        Assert.All(summoned, unit => Assert.Equal(UnitStatusType.Born, unit.statusType));
        // The summoned unit is tied to the boss through its skill and effect rows.
        Assert.True(GlobalMath.IsUnitBelongToBossWithID(2, Boss));
    }

    [Fact]
    public void AUnitBoundToABuffEndsWithIt()
    {
        Rows.Unit(2, "unitType=UnitMine");
        Rows.Buff(1);
        var cage = Rows.Effect(1, "skillType=SkillBuff buffInfoID=1 buffCount=1 unitInfoID=2");
        var battle = Fight("");
        var miner = battle.minerMain!;
        Cage();
        // The bond works both ways: here the death of the unit ends the buff, below the end of the
        // buff removes the unit.
        battle.SetUnitDead(battle.monsterList[1]);
        Step(battle);
        Assert.Empty(miner.buffCurrentList);
        Cage();
        miner.buffCurrentList[0].SetBuffFinish();
        Step(battle);
        Assert.Single(battle.monsterList);

        // The step is needed because a summoned unit joins the list only at the end of one.
        void Cage()
        {
            battle.DoSkillEffectList(battle.monsterList[0], miner, miner.position, [cage], default, 1);
            Step(battle);
        }
    }

    /// <summary>
    /// Three grants of 3 make 9, which the limit cuts to 8. Counted per unit, boss and miner
    /// contribute 3 each. A counted buff that carries an effect keeps a separate stack for each
    /// source, 6 from the boss and 3 from the miner.
    /// </summary>
    [Theory]
    [InlineData("BuffMultipleSingle", "3")]
    [InlineData("BuffMultipleSingleOnly", "3")]
    [InlineData("BuffMultipleDirect", "3 3 3")]
    [InlineData("BuffMultipleCount", "8")]
    [InlineData("BuffMultipleCountFromUnit", "6")]
    [InlineData("BuffMultipleCount effectInfoList=310000", "6 3")]
    public void BuffsStackByTheirType(string type, string stacks)
    {
        var buff = Rows.Buff(1, $"multipleCountLimit=8 multipleType={type}");
        var battle = Fight("");
        var (miner, boss) = (battle.minerMain!, battle.monsterList[0]);
        foreach (var source in new[] { boss, boss, miner })
            miner.AddBuff(buff, source, 1000, 3);
        Assert.Equal(stacks, string.Join(' ', miner.buffCurrentList.Select(applied => applied.count)));
    }

    [Fact]
    public void EachSourcesStackRunsOutByItself()
    {
        var buff = new BuffModel(
            Rows.Buff(1, "multipleType=BuffMultipleCountFromUnit multipleCountLimit=2"),
            new(),
            100,
            1
        );
        buff.AddBuff(new(), 200, 1);
        buff.AddBuff(new(), 300, 1);
        // The tuple is evaluated from left to right, so the count is read after the update. The
        // stacks last 100, 200 and 300, and one runs out in each round.
        Assert.Equal([2, 1, 0], Enumerable.Range(0, 3).Select(_ => (buff.UpdateBuffModel(100), buff.count).count));
    }

    [Fact]
    public void PoisonTicksAndKnockBackHoldsAndPushes()
    {
        // One chant of 900 steps keeps the boss from striking during the test and gives the
        // knock-back something to interrupt.
        Rows.Skill(1, $"{Faced} spellTimeEach=90000");
        var battle = Fight("1", "isStunAble=1");
        var (miner, boss) = (battle.minerMain!, battle.monsterList[0]);
        boss.AddBuff(Rows.Buff(1, "effectInfoList=310000 effectDuration=300"), miner, 900, 1);
        // A duration of 900 with a tick every 300 gives three ticks, the last one at the very end.
        Assert.Equal([3, 6, 9], HitSteps(battle, 15));

        var start = boss.position;
        boss.AddBuff(Rows.Buff(2, "buffType=BuffBeatBack"), miner, 200, 1)!.SetBeatPower(default, new(30, -10), 100);
        Step(battle);
        // The first step moves the boss along the push, about three to one as in (30, -10), and
        // ends its chant.
        Assert.Equal(
            (new LogicPoint(73, -24), UnitStatusType.Stun, null),
            (boss.position - start, boss.statusType, boss.skillCurrent)
        );
        // This boss has no isStunAble, so the knock-back is refused and AddBuff returns null.
        Assert.Null(Fight("1").monsterList[0].AddBuff(GlobalCSV.buffDic[2], miner, 200, 1));
    }

    /// <summary>
    /// Four harmful stacks can be cleaned. A count of 0 takes them all, just as 4 does.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    public void CleaningTakesStacksOfTheRightKind(int count, int left)
    {
        var miner = Fight("").minerMain!;
        miner.AddBuff(Rows.Buff(1, "isCanClean=1"), null, 0, 1);
        miner.AddBuff(Rows.Buff(2, "isCanClean=1"), null, 0, 3);
        miner.AddBuff(Rows.Buff(3, "isCanClean=1 isAdvantage=1"), null, 0, 1);
        miner.AddBuff(Rows.Buff(4), null, 0, 1);
        miner.TryCleanBuff(isAdvantage: false, count);
        // The other 2 are the advantage and the buff that cannot be cleaned.
        Assert.Equal(
            (left, left + 2),
            (miner.BuffCountCleanAble(false), miner.buffCurrentList.Sum(buff => buff.count))
        );
    }

    /// <summary>
    /// Attack is 1000 here. The giant's second blow gains his value of 25 per cent. Death adds 2.5
    /// per cent of the current hit points: 1000 + 2500, then 1000 + 2412 from the remaining 96500.
    /// The blow of 9000 per cent is held at 25000.
    /// </summary>
    [Theory]
    [InlineData(Kind.Robot, "damageWithAttackPer=150", "1500 1500")]
    [InlineData(Kind.Robot, "damageWithAimHpCurrentPer=50", "50000 25000")]
    [InlineData(Kind.Robot, "damageWithAimHpCurrentPer=50 damageLimitPer=200", "2000 2000")]
    [InlineData(Kind.Giant, "damageWithAttackPer=100", "1000 1250")]
    [InlineData(Kind.Death, "damageWithAttackPer=100", "3500 3412")]
    [InlineData(Kind.Death, "damageWithAttackPer=9000", "25000 25000")]
    [InlineData(
        Kind.Robot,
        "damageWithAttackPer=100 damageToArmorPer=20 damageToHealPer=10",
        "200 100 1000 200 100 1000"
    )]
    public void DamageFollowsTheRowAndTheMinersKind(Kind kind, string cells, string amounts)
    {
        var id = Player.Hire(kind, value: 25).Id;
        var battle = Fight("");
        var (miner, boss) = (battle.minerDic[id], battle.monsterList[0]);
        var row = Rows.Effect(1, $"valueType=EffectValueDamage {cells}");
        boss.hpCurrent = new(100000);
        // The row is applied twice in one call, so the second blow meets what the first has
        // changed.
        battle.DoSkillEffectList(miner, boss, default, [row, row], default, 1);
        Assert.Equal(amounts, string.Join(' ', Seen.Hits.Select(hit => hit.Amount.value)));
        // Healing must not lift the miner above his maximum.
        Assert.Equal(miner.HpMax(), miner.hpCurrent);
    }

    /// <summary>
    /// Asking for one unit of the given ID finds miner 2, but asking for two, when only one
    /// matches, returns nobody.
    /// </summary>
    [Theory]
    [InlineData("aimPriorityType=AimPriorityLongDistance", 2, "3 2")]
    [InlineData("aimPriorityType=AimPriorityUnitID aimPriorityBuffID=110200", 1, "2")]
    [InlineData("aimPriorityType=AimPriorityUnitID aimPriorityBuffID=110200", 2, "")]
    [InlineData("aimPriorityType=AimPriorityNoBuff aimPriorityBuffID=1", 3, "1 2 3")]
    [InlineData("skillRangeRadius=10", 1, "1")]
    public void TargetsAreChosenByPriority(string cells, int count, string chosen)
    {
        Player.HireCrew(3);
        var battle = Fight("");
        var (miners, boss) = (battle.minerList, battle.monsterList[0]);
        foreach (var (i, miner) in miners.Index())
            miner.position = boss.position - new LogicPoint(0, 1000 + 500 * i);
        miners[0].AddBuff(Rows.Buff(1, "buffType=BuffLowPriority"), null, 0, 1);
        // Miner 0 now stands at 1501, one unit behind miner 1 at 1500, so the default choice falls
        // on miner 1.
        miners[0].position = miners[1].position - new LogicPoint(0, 1);
        var targets = battle.UnitListWithCount([.. miners], UnitType.UnitNone, count, boss, Rows.Skill(1, cells));
        Assert.Equal(chosen, string.Join(' ', targets.Select(target => miners.IndexOf(target))));
    }

    [Fact]
    public void AttackersSpreadAroundTheirTarget()
    {
        Player.HireCrew(3);
        var battle = Fight("");
        var (miners, boss) = (battle.minerList, battle.monsterList[0]);
        // The first two miners come from the same side and must still get different places.
        LogicPoint[] approaches = [new(-900, 300), new(-900, 0), new(300, 100), new(0, 700)];
        foreach (var (miner, from) in miners.Zip(approaches))
        {
            miner.position = boss.position + from;
            boss.stanceInfo.StanceIn(StancePriorityType.StancePriorityTank, miner);
        }
        Assert.Equal(
            "(-142, 0) (-150, -50) (125, 75) (0, 142)",
            string.Join(' ', miners.Select(boss.stanceInfo.StancePositionOffset))
        );

        miners[2].stanceInfo.StanceIn(StancePriorityType.StancePriorityDistance, boss);
        // Once both have taken a stance towards each other, boss and miner 2 are each other's
        // front.
        Assert.True(boss.stanceInfo.IsFront(miners[2]) && miners[2].stanceInfo.IsFront(boss));
        Assert.False(boss.stanceInfo.IsStanceIn(miners[0]));
    }

    [Fact]
    public void ARowWithoutItsTargetIsSkipped()
    {
        var battle = Fight("");
        battle.DoSkillEffectList(battle.minerMain, null, default, [GlobalCSV.effectDic[310000]], default, 1);
        // The missing target is reported once, and the call returns without throwing.
        Assert.Equal(["!!!"], Troubles);
    }

    private BattleManager Fight(string skills, string cells = "")
    {
        // Writes the boss row anew on each call, so cells from an earlier fight do not carry over.
        Rows.Unit(Boss, $"unitType=UnitBoss radius=100 moveSpeed=10 skillList={skills} {cells}");
        return Start(CaveBattle, Boss);
    }

    private List<int> HitSteps(BattleManager battle, int steps)
    {
        List<int> hits = [];
        for (var i = 0; i < steps; i++)
        {
            // Cleared before each step, so that a blow is counted only for the step in which it
            // landed.
            Seen.Hits.Clear();
            Step(battle);
            // A step is listed once for each blow. The numbers come from the battle's own counter
            // and run on over several calls.
            hits.AddRange(Seen.Hits.Select(_ => battle.frameLogic));
        }
        return hits;
    }
}
