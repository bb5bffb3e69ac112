namespace Tarnby.Game.Tests;

/// <summary>A player's ways to the service screens, and what those show.</summary>
internal static class ServiceTaps
{
    extension(Ledger ledger)
    {
        public void OpenMenu(SettingUI.SettingType tile)
        {
            ledger.Tap("minersBT");
            ledger.Host.Advance(0.5f);
            ledger.Tap("settingsTab", $"{tile}");
        }

        /// <summary>Replaces the text of the input field that is open.</summary>
        public void Enter(string text) => ledger.Host.Fill(Stage.Ui.FindAll<InputField>().Single(), text);

        public void AwaitToast(string key, params object[] values)
        {
            var text = Tr(key, values);
            ledger.Host.RunUntil(() => ledger.Host.Texts.Contains(text), what: key);
            GlobalTips.hideTipLite();
        }

        /// <summary>Taps away each reward as it is presented.</summary>
        public void TakeRewards()
        {
            while (ledger.Shows("rewardMask"))
                ledger.Tap("rewardMask");
        }

        /// <summary>Lets time pass with the game open, so that no offline report comes.</summary>
        public void Wait(TimeSpan time)
        {
            ledger.Host.Clock.Advance(time);
            ledger.Game.Idle();
        }
    }

    public static string[] Texts(this Node node) =>
        [.. node.FindAll<Label>().Select(label => label.Text).Where(text => text != "")];
}
