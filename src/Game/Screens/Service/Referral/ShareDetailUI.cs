using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarnby.Game;

/// <summary>A card of the player's achievements and invitation, which saves a picture of itself.</summary>
public sealed partial class ShareDetailUI
{
    /// <summary>Each name is the key of its caption.</summary>
    public enum ShareDataType
    {
        ShareDataLevel,
        ShareDataLayer,
        ShareDataSkillFastTime,
        ShareDataMiner,
        ShareDataChest,
        ShareDataStone,
        ShareDataCave,
        ShareDataBack,
    }

    private bool isShot;

    /// <summary>A figure that is missing, or is no whole number, counts as 0.</summary>
    public static string Figure(ShareDataType type, JsonObject? achievements)
    {
        return type switch
        {
            ShareDataType.ShareDataLevel => $"{GlobalEnum.MinerLevel(Store.minerMe)}",
            ShareDataType.ShareDataLayer => GlobalGame.layerToString(Math.Max(1, Count("max_layer"))),
            ShareDataType.ShareDataSkillFastTime => $"{Count("skill_use_t_SkillFastTime")}",
            ShareDataType.ShareDataMiner => $"{Count("hire_miner_t")}",
            ShareDataType.ShareDataChest => $"{Count("open_chest_t")}",
            ShareDataType.ShareDataStone => $"{Count("cut_stone_t")}",
            ShareDataType.ShareDataCave => $"{Count("enter_cave_t")}",
            _ => $"{Count("back_in_time_t")}",
        };

        int Count(string field) =>
            int.TryParse(achievements.Text(field), CultureInfo.InvariantCulture, out var count) ? count : 0;
    }

    public void BuildShareDetailUI(Sprite? qrCode) =>
        VelSDKHttp.GetAchievementData(
            (http, json) =>
            {
                if (VelSDKHttp.IsSuccess(http, json))
                    Open(json.Data.Object("achievements"), qrCode);
                else
                    VelTip.ShowTipLite(Tr("sdkNetworkError"));
            }
        );

    protected override void Update()
    {
        if (isShot)
            return;
        isShot = true;
        // A toast that is still up would be in the picture.
        GlobalTips.hideTipLite();
        if (PhotoAlbum.Save("Share.png", Snapshot.Png(card.WorldBounds)))
            Analytics.Event("mShare", "photo");
    }

    private void Open(JsonObject? achievements, Sprite? qrCode)
    {
        (Active, isShot, qrImage.Texture) = (true, false, qrCode);
        foreach (var (type, cell) in cellDic)
            cell.BuildShareDetailCell(type, Figure(type, achievements));
    }
}
