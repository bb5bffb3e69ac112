namespace Tarnby.Game;

/// <summary>A running buff with the number of layers it still lasts.</summary>
public sealed class BuffIconUI : VelButton
{
    private readonly Label floorText;
    private readonly InfoUI infoUI = new();
    private Data.BuffData? data;

    public BuffIconUI()
    {
        this.Sized(80).AddAll(Kit.Number(24).Docked(Anchor.BottomRight, 2, -4).As(out floorText), infoUI);
        Clicked += () => infoUI.Tell(this, Tr($"Buff{data?.Type}"), width: 400);
    }

    public void Build(Data.BuffData buff)
    {
        (data, Sprite) = (buff, GlobalResources.resourceForKey($"Prefabs/buffIcon_{(int)buff.Type}"));
        UpdateUI();
        HideInfoUI();
    }

    public void UpdateUI()
    {
        if (data is { Layer: <= 0 })
            GlobalGame.BuffRemove(data);
        else
            floorText.Text = $"{data?.Layer}";
    }

    public void HideInfoUI() => infoUI.hide();
}
