/*
 * Shows a column of check boxes, one per quality, and saves each choice in the preferences under a
 * key holding the player's id. BuildQualitySelectUI sets that key before adding boxes, because a
 * new box reads its state through it.
 */
namespace Tarnby.Game;

/// <summary>A check box for each quality. The choice is kept for each player.</summary>
public sealed class QualitySelectUI : Box
{
    private readonly List<SelectBT> selectList = [];
    private string settingKey = "";

    /// <param name="callBack">Runs after each change. Only the first one given counts.</param>
    /// <param name="quality">The highest that gets a box.</param>
    public void BuildQualitySelectUI(string key, Action callBack, int quality)
    {
        settingKey = $"kSelectSetting{VelSDK.PlayerID}{key}";
        // Qualities count from 1, so three boxes and a quality of 5 add 4 and 5. A lower quality
        // removes none.
        while (selectList.Count < quality)
            AddToggle(selectList.Count + 1, callBack);
    }

    public static bool IsSettingSelect(string key) => Prefs.HasKey(key);

    public static void SettingSelect(string key, bool select)
    {
        // The presence of the key is the choice; the stored 1 is not looked at here.
        if (select)
            Prefs.SetInt(key, 1);
        else
            Prefs.DeleteKey(key);
    }

    public bool IsSettingSelect(int qualityInt) => IsSettingSelect(settingKey + qualityInt);

    public bool IsAnySettingSelect() => Enumerable.Range(1, (int)QualityType.God).Any(IsSettingSelect);

    private void AddToggle(int quality, Action callBack)
    {
        var name = $"{(QualityType)quality}";
        var caption = Kit.Number(22)
            .Showing(() => Tr(name).Trim())
            .Tinted(GlobalGame.colorWithQuality((QualityType)quality));
        Add(Column(-6, new SelectBT().As(out var toggle), caption).Growing());
        selectList.Add(toggle);
        toggle.Select(IsSettingSelect(quality));
        toggle.button.Named($"select{name}").Clicked += () =>
        {
            // Flips the saved state, not the drawn one, and saves before the callback, which can
            // therefore read the new choice.
            toggle.Select(!IsSettingSelect(quality));
            SettingSelect(settingKey + quality, toggle.isSelect());
            callBack();
        };
    }
}
