using System.Globalization;

namespace Tarnby.Game.Tests;

/// <summary>A player's finger on the inventory's screens.</summary>
internal static class Taps
{
    extension(Ledger ledger)
    {
        public void Tap(params string[] names)
        {
            foreach (var name in names)
            {
                ledger.Host.Tap(name);
                ledger.Game.Idle();
            }
        }

        public bool Shows(string name) => ledger.Host.Find(name) is not null;

        /// <summary>The diamonds that a button says it costs or brings.</summary>
        public long AmountOn(string button) =>
            ((DiamondBT)ledger.Host.Find(button)!).Amount is not "" and var text
                ? long.Parse(text, CultureInfo.InvariantCulture)
                : 0;

        /// <summary>Taps a price and its confirmations: the rules charge what it showed, which for a VIP is nothing.</summary>
        public void Buy(string button, params string[] then)
        {
            ledger.Game.Idle();
            var price = ledger.AmountOn(button);
            Assert.Equal(User.IsVip() && button != "mergeBT", price == 0);
            ledger.Costs(price, () => ledger.Tap([button, .. then]));
        }

        public void Sell(string button, params string[] then)
        {
            ledger.Game.Idle();
            ledger.Earns(ledger.AmountOn(button), () => ledger.Tap([button, .. then]));
        }

        /// <summary>Drags a slider's knob to a value.</summary>
        public void Slide(string name, int value)
        {
            var slider = (Slider)ledger.Host.Find(name)!;
            var track = slider.Children[0].WorldBounds;
            ledger.Host.Drag(
                track.Center,
                new(
                    float.Lerp(track.Min.X, track.Max.X, (value - slider.Min) / (slider.Max - slider.Min)),
                    track.Center.Y
                )
            );
            Assert.Equal(value, slider.Value);
        }

        /// <summary>Lets a show run to its end, and taps it away.</summary>
        public void Watch(Screen show)
        {
            ledger.Host.RunUntil(() => ledger.Host.Texts.Contains(Tr("TapToGoOn")));
            ledger.Host.Tap(Vector2.Zero);
            Assert.False(show.Active);
        }

        /// <summary>Has the device's rules turn an operation down from now on.</summary>
        public void Break(string operation) =>
            ledger.Game.RunLua($"require('handlers').{operation} = function() error(require('errors').NotOwned) end");
    }
}
