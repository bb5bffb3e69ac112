/*
 * Ties the numbers on the wire to the message schemas. NetManager goes from a message's name to
 * its number when sending, and through Find from a number to the parser when receiving. Both ways
 * use the member's name, so it must match the schema's message name exactly.
 */
using Google.Protobuf.Reflection;

namespace Tarnby.Game;

/// <summary>
/// Find takes the name of an id and looks it up in two schema files, first the one that declares
/// RoomDataReq, then the one that declares UserDataReq.
/// </summary>
public static class ProtoDic
{
    /// <summary>The socket protocol's message ids. An answer has its request's id plus one.</summary>
    // csharpier-ignore
    public enum ProtoType
    {
        /// <summary>
        /// An answer has no number of its own and takes the one after the member before it, here 3.
        /// Putting a member between a request and its answer would shift the answer.
        /// </summary>
        ServerTimestampReq = 2, ServerTimestampResp,
        ClientConfigReq = 4, ClientConfigResp,
        /// <summary>
        /// Stands alone, so the next pair starts at an odd number, 7 and 8.
        /// </summary>
        KickUser = 6,
        MigrateOldDataReq = 7, MigrateOldDataResp,

        GuestAccountReq = 100, GuestAccountResp,
        LoginReq = 102, LoginResp,
        UserDataReq = 104, UserDataResp,
        ViewOfflineRewardReq = 106, ViewOfflineRewardResp,

        /// <summary>
        /// This request and the next three are the ones NetManager keeps until their answers, 201,
        /// 203, 205 and 207, arrive.
        /// </summary>
        RoomDataReq = 200, RoomDataResp,
        BossVerifyReq = 202, BossVerifyResp,
        RoomSettleReq = 204, RoomSettleResp,
        ExploreMapReq = 206, ExploreMapResp,
        BossReliveReq = 208, BossReliveResp,
        EquipWeaponReq = 210, EquipWeaponResp,
        UseMagicCaveReq = 212, UseMagicCaveResp,
        MagicCaveSelectReq = 214, MagicCaveSelectResp,
        BackInTimeReq = 216, BackInTimeResp,

        UseSkillReq = 400, UseSkillResp,

        MinerUpgradeReq = 600, MinerUpgradeResp,
        HireMinerReq = 602, HireMinerResp,
        AddMinerToTeamReq = 604, AddMinerToTeamResp,
        RemoveMinerFromTeamReq = 606, RemoveMinerFromTeamResp,
        SwitchTeamReq = 610, SwitchTeamResp,
        RenameMinerReq = 612, RenameMinerResp,
        RerollMinerValueReq = 614, RerollMinerValueResp,
        UpgradeMinerStarReq = 616, UpgradeMinerStarResp,
        SetBossTeamReq = 618, SetBossTeamResp,
        ConfigAutoSellReq = 620, ConfigAutoSellResp,
        OpenChestReq = 622, OpenChestResp,
        OpenCoreReq = 626, OpenCoreResp,
        UpgradeMinerQualityReq = 628, UpgradeMinerQualityResp,
        LockMinerReq = 630, LockMinerResp,
        OpenCoreBatchReq = 632, OpenCoreBatchResp,
        CompleteCourseReq = 634, CompleteCourseResp,
        CutStoneReq = 636, CutStoneResp,
        SellObjectReq = 638, SellObjectResp,
        EquipGemReq = 640, EquipGemResp,
        UnEquipGemReq = 642, UnEquipGemResp,
        MergeGemOnMinerReq = 644, MergeGemOnMinerResp,
        MergeGemReq = 646, MergeGemResp,
        SellGemReq = 648, SellGemResp,

        RateRewardReq = 800, RateRewardResp,
        ShareRewardReq = 802, ShareRewardResp,
        LoginRewardListReq = 804, LoginRewardListResp,
        LoginRewardReq = 806, LoginRewardResp,
        ShareRewardInfoReq = 810, ShareRewardInfoResp,
        /// <summary>
        /// Has no partner, so the pair after it is 813 and 814.
        /// </summary>
        NotifyBuyResult = 812,
        GoldExchangeReq = 813, GoldExchangeResp,
        /// <summary>
        /// No answer is declared for it: 816 is already the next request.
        /// </summary>
        WatchAdsRewardReq = 815,
        SignRewardInfoReq = 816, SignRewardInfoResp,
        SignRewardReq = 818, SignRewardResp,
        LoginRewardGetReq = 820, LoginRewardGetResp,

        GetEmailsReq = 850, GetEmailsResp,
        GetEmailAttachReq = 852, GetEmailAttachResp,
        DeleteEmailReq = 856, DeleteEmailResp,
        NotifyEmailCount = 858,
    }

    /// <summary>Null for an unknown id, and for a name that the schemas no longer declare.</summary>
    public static MessageDescriptor? Find(ProtoType id) =>
        Enum.GetName(id) is { } name
            ? Protocol.RoomDataReq.Descriptor.File.FindTypeByName<MessageDescriptor>(name)
                ?? Protocol.UserDataReq.Descriptor.File.FindTypeByName<MessageDescriptor>(name)
            : null;
}
