namespace Tarnby.Game;

// Depth and its bonuses, buffs, skills, the guide, mail and the timed rewards.
public sealed partial class GlobalData
{
    /// <summary>Splits a depth into the difficulty and the layer within it.</summary>
    public void UpdateLayer(int layer)
    {
        var band = UserDataNew.LayersPerDifficulty;
        user.Difficulty = band == 0 ? 0 : (layer - 1) / band;
        user.Layer = layer - user.Difficulty * band;
    }

    public void UpdateReachedLayer(int layer)
    {
        user.LayerReached = layer;
        UpdateWeaponNone();
    }

    /// <summary>Works out what the deepest layer reached gives the bare pickaxe.</summary>
    public void UpdateWeaponNone()
    {
        weaponNone ??= new() { Quality = QualityType.Common };
        weaponNone.Value = 0;
        if (user is null)
            return;

        var (config, reached) = (RuleConfig, user.LayerReached);
        if (config.backInTimeBackLayer < reached && (int)config.backInTimeAttackEach is not 0 and var layersEach)
            weaponNone.Value = (reached - (int)config.backInTimeBackLayer) / layersEach;
        if (
            reached != 0
            && config.pickaexEffectsOnStone.TakeWhile(tier => tier.layer < reached).Count() is > 0 and var tiers
        )
            weaponNone.Quality = (QualityType)tiers;
        weaponNone.CutGemSuccessTimes = (int)config.gemBaseSuccessTimes + StepsPassed(config.gemSuccessTimesLayer);
        weaponNone.CaveCountMax = (int)config.magicCaveMaxNumBase + StepsPassed(config.magicCaveMaxNumLayer);
        weaponNone.DoubleDiamond = (int)(
            config.backInTimeDiamondMultiple.FindLast(row => row.layer < reached)?.multiple ?? 0
        );

        // The first threshold is where the base value starts.
        int StepsPassed(List<double> thresholds) => Math.Max(0, thresholds.FindLastIndex(layer => layer < reached));
    }

    public void AddBuff(Data.BuffData buff) => buffsList.Add(buff);

    public void RemoveBuff(Data.BuffData buff) => buffsList.Remove(buff);

    public bool HasBuff(BuffType type)
    {
        foreach (var buff in buffsList)
        {
            if (buff.Type == type && !buff.IsDead())
                return true;
        }
        return false;
    }

    /// <summary>Makes every skill ready at once.</summary>
    public void RefreshSkillCD()
    {
        foreach (var skill in Through(SkillType.Dig, SkillType.FastTime).Where(skillTimeDic.ContainsKey))
            skillTimeDic[skill] -= GameConfig.skillConfigDic[skill].cd * 1000L;
    }

    /// <summary>A hook without effect.</summary>
    public void UserAddProgress() { }

    public bool IsGuideProgressFinish(ProgressType step) =>
        progressDic.TryGetValue(step, out var finished) ? finished : Log.Error($"无教程数据：{step}", true);

    public void AddEmail(Protocol.Email email)
    {
        var mail = new EmailInfo(email);
        if (!emailList.Exists(listed => listed.id == mail.id))
            emailList.Add(mail);
    }

    /// <param name="isLogin">A login takes the reward already drawn today, with the list that it was drawn from.</param>
    public void InitDailyData(Protocol.LoginRewardListResp resp, bool isLogin)
    {
        var types = resp.DailyTypeList;
        if (isLogin && resp.Reward is { } reward)
            (lastLoginReward, types) = (reward, reward.List);
        dailyList = [.. types.Select(type => (DailyType)type)];
        dailyDate = resp.NextValidTime;
    }

    public void InitSignRewardData(Protocol.SignRewardInfoResp resp)
    {
        Log.Info(resp.ToString());
        (signRewardIndex, signRewardDate) = (resp.NextRewardIdx, resp.NextValidTime);
        if (GlobalController.isLoad)
            GlobalController.eventsUI.rewardEvent.Refresh(true);
    }
}
