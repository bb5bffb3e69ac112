/*
 * Builds one dialog that holds the kit's controls side by side and saves it as a single shot. The
 * tree is made in one nested expression, whose out variables hand back the title, tabs and buttons
 * that need a caption. Those captions are set once the tree stands, and only then is the shot
 * taken. Entry supplies the rows of the scrolling list.
 */
using Tarnby.Engine;
using static Tarnby.Engine.Layout;

namespace Tarnby.Gallery;

/// <summary>Every control of the style kit, with text in each script.</summary>
internal static class KitScene
{
    public static void Run(Studio studio)
    {
        // The body text mixes nested colour, size and link tags with symbols and several scripts,
        // to try markup and glyphs together. The zero-width spaces in the Thai mark where a line
        // may break, as Thai puts no spaces between words. Nine entries with icons 56 high come to
        // at least 504, more than the 300 the list is given, so it really has to scroll. The
        // second tab wears the "off" picture and a dot, to stand beside a plain one.
        Stage
            .Layer(Layer.Main)
            .AddAll(
                Solid(Color.Hex(0x8A6240)).Fill(),
                Kit.Dialog(
                    width: 680,
                    title: out var title,
                    close: out Button _,
                    Row(8, Kit.Tab(out Button miners), Kit.Tab(out Button items).On("Kit/tab_off").Holding(Kit.Dot())),
                    Kit.Body()
                        .Showing(() =>
                            "Dig <color=#FFAE00>deeper</color>, <size=36>richer</size> and read the <a href=terms><color=blue>terms</color></a>. 【矿工】×★⇡√～·ⅠⅡⅢ¥\nขุด\u200Bให้\u200Bลึก\u200Bที่สุด 한국어 العربية"
                        ),
                    Scroll(8, [.. Enumerable.Range(1, 9).Select(Entry)]).High(300),
                    new InputField { Text = "Pickaxe Pete" },
                    new Slider { Value = 0.4f },
                    Row(
                        16,
                        Kit.CheckBox(out Button _, out _),
                        Kit.HelpButton(out Button _),
                        Kit.Spinner(64),
                        Icon(56, "Kit/lock"),
                        Kit.Bubble(Kit.Text(24).Showing(() => "A tooltip")),
                        Kit.Chip(Kit.Number().Showing(() => "12.5K"))
                    ),
                    Row(
                        16,
                        Kit.Button(out Button ok).Growing(),
                        Kit.Button(out Button sell, Tone.Danger).Growing(),
                        Kit.Button(out Button off, Tone.Neutral).Growing()
                    ),
                    Row(
                        16,
                        Kit.PriceButton(out Button hire, out _, out var price, "Kit/star").Wide(260),
                        Kit.Button(out Button later, Tone.Quiet, "Kit/lock").Wide(260)
                    )
                )
            );
        (title.Text, miners.Label.Text, items.Label.Text) = ("Style kit", "Miners", "Items");
        (ok.Label.Text, sell.Label.Text, off.Label.Text, off.Interactable) = ("OK", "Sell everything", "Off", false);
        (hire.Label.Text, price.Text, later.Label.Text) = ("Hire", "1,250", "Later");
        // Captions must be set before this call, as Shoot also reports each label that overflows.
        studio.Shoot("kit");
    }

    /// <summary>
    /// The middle column grows, which pushes the number to the far edge. Multiplying by 137 varies
    /// its width: entry 1 shows 137 and entry 9 shows 1233.
    /// </summary>
    private static Node Entry(int number) =>
        Kit.Card(
            16,
            Icon(56, "Kit/star").Tinted(Palette.Amber),
            Column(
                    0,
                    Kit.Text().Showing(() => $"Miner {number}").Aligned(Anchor.Left),
                    Kit.Note().Showing(() => "Digs twice as fast").Aligned(Anchor.Left)
                )
                .Growing(),
            Kit.Heading().Showing(() => $"{number * 137}")
        );
}
