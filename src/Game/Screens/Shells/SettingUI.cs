namespace Tarnby.Game;

// TODO: a shell until the settings are written.
public sealed class SettingUI(SettingUI.SettingType type) : Button
{
    public enum SettingType
    {
        Auto,
        Setting,
        Account,
        Language,
        News,
        WXGroup,
        Forum,
        QQGroup,
        Share,
    }

    public void Build() => this.On("Kit/row").Label.Text = type.ToString();
}
