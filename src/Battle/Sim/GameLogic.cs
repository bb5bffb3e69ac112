namespace Tarnby.Battle;

public static class LogicVersion
{
    /// <summary>Sent with each fight. A fight replays only under the version that it was fought with.</summary>
    public const int version = 233;
}

public static class GameLogic
{
    /// <summary>A lost replay still passes when it leaves the boss with less than this.</summary>
    private const float NearWinHp = 0.8f;

    /// <summary>
    /// Replays a fight from its seed, without a session or views, on the player's present state.
    /// It makes the player's boss team the current team.
    /// </summary>
    /// <param name="isServer">Ignored.</param>
    /// <param name="frameLogic">Ignored: the limit is always <see cref="GameConfig.battleFrameMax"/>.</param>
    /// <param name="callBack">Gets the verdict, and with a good one the steps taken and the first layer's boss.</param>
    public static void ServerCheckBattle(
        bool isServer,
        int seed,
        CaveType caveType,
        int bossID,
        int bossID2,
        int difficulty,
        int frameLogic,
        Action<bool, int, int> callBack
    )
    {
        if (caveType is not (CaveBattle or (>= CaveStoneDiamond and <= CaveBossDouble)))
        {
            Report(Log.Error<int?>("不支持的验证类型", null));
            return;
        }
        Log.Error("==开始服务器验证==");
        var player = BattleHost.Player;
        if (player.BossTeam >= 0)
            player.TeamIndex = player.BossTeam;

        var battle = new BattleManager(new GameMiners(player.TeamIndex));
        battle.BuildBattleManager(
            caveType,
            bossID,
            bossID2,
            seed,
            player.TeamIndex,
            difficulty,
            () => Report(StepsToWin(battle)),
            battleNow: true
        );

        void Report(int? steps) =>
            callBack(steps is not null, steps ?? 0, steps is null ? 0 : GlobalCSV.BossIDWithLayer(1));
    }

    private static int? StepsToWin(BattleManager battle)
    {
        if (!battle.BuildBattleManagerMiners())
            return Log.Error<int?>("创建矿工失败", null);
        for (var step = 1; step <= GameConfig.battleFrameMax; step++)
        {
            battle.UpdateBattleManager();
            if (battle.gameStatus == GameStatusVictoryWait)
                return Log.Error($"验证成功：{step}", step);
            if (battle.gameStatus == GameStatusDefeat)
                return battle.BossHpProgress() < NearWinHp
                    ? Log.Error($"验证差不多成功了：{step}", step)
                    : Log.Error<int?>($"验证失败：{step}", null);
        }
        return Log.Error<int?>($"时间超过上限，验证失败：{GameConfig.battleFrameMax}", null);
    }
}
