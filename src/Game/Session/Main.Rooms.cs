/*
 * Changes the room on screen in a fixed order: cover, fetch, build, uncover. Exchange starts the
 * ExchangeLayer routine, which closes the loading cover, asks for a room if none was given, and
 * calls Build once both are done. Build sets music, team and interface, then opens the cover,
 * whose callback runs Present for the banner and the controls of that kind of room.
 * GlobalGame.loading is Normal from the closing of the cover until Present sets it to Not.
 */
using System.Collections;
using static Tarnby.Game.GlobalController;
using RoomDataResp = Tarnby.Protocol.RoomDataResp;

namespace Tarnby.Game;

// The change to a room that the rules generate. In play the game manager changes caves instead.
public sealed partial class Main
{
    /// <summary>The boss's banner has opened.</summary>
    public bool showDuration { get; private set; }

    /// <param name="room">Null to ask for a normal room of the current layer.</param>
    public void Exchange(RoomDataResp? room, ExchangeLayerType type) => StartRoutine(ExchangeLayer(room, type));

    public void Build(RoomDataResp room)
    {
        var kind = (MapType)room.RoomData.Type;
        var track = kind == MapType.Boss ? GlobalAudio.MusicType.MusicType_Battle : GameManager.DepthMusic;
        GameManager.PlayMusic(track, force: false);
        // The list holds mines of the room being left, so it is emptied before the new room is
        // shown.
        GlobalGame.activeMinesList.Clear();
        hideMiners(false);
        if (kind == MapType.Boss)
            GlobalGame.SwitchToBossTeam();
        else
            GlobalGame.SwitchToNormalTeam();

        mainUI.UpdateFloorText();
        difficultyUI.UpdateUI();
        autosUI.UpdateUI();
        backInTimeUI.UpdateWithLayer();
        mainUI.UpdateAutoBattle(kind == MapType.Normal);
        GlobalGame.isBackInTime = false;
        // Present is the callback of the opening cover, so the banner and the end of loading come
        // after the refreshes above.
        loadUI.Loading(false, 0.5f, () => Present(kind));
    }

    private IEnumerator ExchangeLayer(RoomDataResp? room, ExchangeLayerType type)
    {
        // The first room has no cover to wait for, so its flag starts false and the loop below
        // ends at once.
        var waitForLoad = type != ExchangeLayerType.First;
        if (type is ExchangeLayerType.Normal or ExchangeLayerType.Skill)
        {
            hideMiners(true);
            GlobalGame.FadeMusicOut();
        }
        if (waitForLoad)
        {
            GlobalGame.loading = GlobalGame.LoadType.Normal;
            // The callback clears the captured local that the loop below polls. The request for a
            // room runs in the meantime, so the two waits overlap instead of adding up.
            loadUI.Loading(true, type == ExchangeLayerType.Next ? 1 : 0.5f, () => waitForLoad = false);
        }
        // A Skill change stops with the cover closed and loading still Normal. A later Build has
        // to open it again.
        if (type == ExchangeLayerType.Skill)
            yield break;

        if (room is null)
        {
            Log.Info("开始请求房间");
            yield return GlobalGame.RoomData(Protocol.MapType.MapNormal, received => room = received);
            Log.Info($"{room}");
        }
        // A room that arrives early waits here, so Build does not alter the interface while the
        // cover is still closing.
        while (waitForLoad)
            yield return null;
        Log.Info("得到结果");
        Build(room!);
    }

    private void Present(MapType kind)
    {
        hideMiners(false);
        mainUI.battleBT.Active = kind == MapType.Normal;
        mainUI.UpdateAutoBattle(kind == MapType.Normal);
        switch (kind)
        {
            case MapType.Normal:
                bannerUI.Build(GlobalGame.layerToString(User.LayerAll()));
                break;
            case MapType.Boss:
                mainUI.battleHP.Active = true;
                mainUI.battleHPCurrent.FillAmount = 1;
                GlobalGame.ResetBoss(showDuration: false);
                // The property turns true in the banner's callback, not here.
                bannerUI.BuildShow(true, () => showDuration = true, Tr("EvilDiamond"));
                break;
            case MapType.Event:
                // A room does not say which event it holds.
                bannerUI.Build($"{Tr("Layer", User.Layer)}\n{Tr(nameof(EventType.None))}");
                break;
            case MapType.CaveDiamond:
                bannerUI.Build(Tr("kCaveDiamond"));
                break;
        }
        // Set for each kind of room as soon as its banner has been started.
        GlobalGame.loading = GlobalGame.LoadType.Not;
    }

    // The simulation's presentation shows the miners, so these hooks have nothing to do.

    public bool isHideMiners() => true;

    public void hideMiners(bool hide) { }

    public void AddMiner(MinerData miner) { }

    /// <summary>
    /// Filters the miners and not the teams, so a miner who is in two teams is passed on once.
    /// </summary>
    public void AddMiners() =>
        Store
            .miners.FindAll(miner => Store.teamList.Exists(team => team.TeamList.Contains(miner.Id)))
            .ForEach(AddMiner);

    public void RemoveMiner(MinerData miner) { }

    public void RemoveMiners() { }

    public void checkMinersSkin() { }

    public void UpdateMiners() { }

    public void clearMinersFlag() { }

    public void exchangeWeapon() { }
}
