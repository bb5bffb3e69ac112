/*
 * Shows one running buff as an icon button with its remaining layers. Build binds the buff;
 * UpdateUI then rereads that same object's Layer, and a click opens the info bubble for its type.
 */
namespace Tarnby.Game;

/// <summary>A running buff with the number of layers it still lasts.</summary>
public sealed class BuffIconUI : VelButton
{
    private readonly Image iconImage;
    private readonly Label floorText;
    private readonly InfoUI infoUI = new();
    private Data.BuffData? data;

    public BuffIconUI()
    {
        this.On("Screens/plaque")
            .High(72)
            .Padded(new Edges(10, 0, 18, 0))
            .AddAll(Icon(56).As(out iconImage), Kit.Number(26).As(out floorText), infoUI);
        Clicked += () => infoUI.Tell(this, Tr($"Buff{data?.Type}"), width: 400);
    }

    public void Build(Data.BuffData buff)
    {
        (data, iconImage.Sprite) = (buff, GlobalResources.resourceForKey($"Prefabs/buffIcon_{(int)buff.Type}"));
        UpdateUI();
        HideInfoUI();
    }

    public void UpdateUI()
    {
        // A spent buff goes to GlobalGame.BuffRemove and the label keeps its last text. Before
        // Build the pattern fails on null and the label is set empty.
        if (data is { Layer: <= 0 })
            GlobalGame.BuffRemove(data);
        else
            floorText.Text = $"{data?.Layer}";
    }

    public void HideInfoUI() => infoUI.hide();
}
