/*
 * Holds the state of one kind of miner and draws its header row. MinerGroupInfo has the miners and
 * the open flag, and MinerGroupUI reads them again on Update, so the header follows changes to the
 * list without a new Build. Data also flows back: UpdateUI clears isShow when the list is empty.
 */
namespace Tarnby.Game;

public sealed class MinerGroupInfo(MinerType kind)
{
    public readonly List<MinerData> list = [];
    public bool isShow;

    public MinerType type => kind;

    /// <summary>The depth from which the kind is found; 0 if it never is.</summary>
    public int ActiveLayer => GameConfig.minerActiveLayerWithTypeDic.GetValueOrDefault(kind);

    /// <summary>
    /// Having a miner of the kind unlocks it at any depth. With an empty list and an ActiveLayer of
    /// 30, the kind is locked while LayerAll is 29 and open from 30 on.
    /// </summary>
    public bool IsLocked => list is [] && (ActiveLayer == 0 || ActiveLayer > User.LayerAll());
}

/// <summary>The header of one kind of miner.</summary>
public sealed class MinerGroupUI : VelTableViewCell
{
    private readonly Button mask;
    private readonly Image selectImage,
        headImage;
    private readonly Label nameText,
        countText,
        lockText;
    private readonly Box lockImage;
    private MinerGroupInfo? data;
    private Action? callBack;

    public MinerGroupUI()
    {
        Add(
            new Button { Gap = 12, Sinks = false }
                .On("Kit/tab_off")
                .Padded(new Edges(16, 0, 24, 4))
                .Fill(new Edges(0, 3))
                .As(out mask)
                .Holding(
                    Icon(36, "Kit/chevron").As(out selectImage),
                    Icon(60).As(out headImage),
                    Kit.Number().Aligned(Anchor.Left).Growing().As(out nameText),
                    Kit.Heading(28).As(out countText),
                    Row(8, Icon(40, "Kit/lock"), Kit.Text(24).As(out lockText)).As(out lockImage)
                )
        );
        mask.Clicked += () => callBack?.Invoke();
    }

    public void Build(MinerGroupInfo info, Action call)
    {
        (data, callBack) = (info, call);
        headImage.Sprite = GlobalResources.resourceForKey($"Prefabs/head_{(int)info.type}");
        (nameText.Text, lockText.Text) = (Tr(info.type.ToString()), Wording.UnlocksAt(info.ActiveLayer));
        UpdateUI();
    }

    public void UpdateUI()
    {
        // Update can run before the first Build has set data.
        if (data is null)
            return;
        lockImage.Active = data.IsLocked;
        // The count and the lock take turns, and a locked header takes no taps.
        mask.Interactable = countText.Active = !data.IsLocked;
        // A group that has lost its last miner is closed in the shared data, not just on screen,
        // so it does not spring open when a miner joins it later.
        data.isShow &= data.list.Count > 0;
        selectImage.Rotation = data.isShow ? -90 : 0;
        countText.Text = $"{data.list.Count}";
    }

    protected override void Update() => UpdateUI();
}
