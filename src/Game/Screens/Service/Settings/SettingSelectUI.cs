/*
 * Draws a row with an icon, a title and a check box, and flips what the row stands for when it is
 * tapped. Describe is the centre: from the type it makes a fresh Setting holding the texts, the
 * current state and the action that changes it. Build copies that Setting onto the controls, and
 * Toggle runs its action and then calls Build again. The row stores only its type and language, so
 * a preference changed elsewhere shows after the next Build and not before.
 */
using LanguageType = Tarnby.Sdk.VelEnum.LanguageType;
using SettingType = Tarnby.Game.SettingUI.SettingType;

namespace Tarnby.Game;

/// <summary>A row with a check box: one preference, or one language.</summary>
public sealed class SettingSelectUI : Button
{
    private readonly Image iconImage;
    private readonly Label titleText;
    private readonly SelectBT selectBT;
    private SettingType type;
    /// <summary>
    /// Matters only while type is LanguageIndex; the preference rows ignore it.
    /// </summary>
    private LanguageType language;

    /// <summary>
    /// Icon, title and check mark stay unset until Build or BuildLanguage runs.
    /// </summary>
    public SettingSelectUI(SettingType type = SettingType.LanguageIndex)
    {
        (this.type, Name, Gap) = (type, $"{type}", 8);
        this.On("Kit/row")
            .Padded(new Edges(12, 4, 2, 8))
            .AddAll(
                Icon(52).As(out iconImage),
                Kit.Body(24).Aligned(Anchor.Left).As(out titleText).Growing(),
                new SelectBT().As(out selectBT)
            );
        // The check box hands its tap on to the row, so it needs no handler of its own.
        selectBT.button.Clicked += Click;
        Clicked += Toggle;
    }

    /// <summary>
    /// Sets the type too, so a row made for a preference can turn into a language row.
    /// </summary>
    public void BuildLanguage(LanguageType chosen)
    {
        (type, language, Name) = (SettingType.LanguageIndex, chosen, $"{chosen}");
        Build();
    }

    public void Build()
    {
        // A type without a switch, such as Rate, leaves the row exactly as it was.
        if (Describe() is not { } setting)
            return;
        (iconImage.Sprite, titleText.Text) = (Assets.Sprite(setting.Icon), setting.Title);
        selectBT.Select(setting.IsOn);
        // While isReviewCN holds, the Number row keeps its place but is disabled and loses its
        // check box.
        Enabled = selectBT.Active = !(type == SettingType.Number && VelConfig.isReviewCN);
        Active = type switch
        {
            SettingType.AD => VelAD.IsAdsAble,
            SettingType.DiamondCave => User.IsVip(),
            _ => true,
        };
    }

    /// <summary>
    /// Turning the meter off hides it at once; turning it on only stores the preference here.
    /// </summary>
    private static void ShowDamage(bool on)
    {
        GlobalPrefs.ShowDps = on;
        if (!on)
            GlobalController.dpsUI.Hide();
    }

    /// <summary>
    /// One assignment sets both the saved preference and the format in use, so the two agree.
    /// </summary>
    private static void UseExponents(bool on) =>
        ValuePower.formatType = GlobalPrefs.NumberFormat = on
            ? ValuePower.FormatType.ScientificNotation
            : ValuePower.FormatType.WithUnit;

    /// <summary>
    /// The state is read at the tap, not remembered from the last Build: if music is on now, Turn
    /// gets false, and Build then shows what was really stored.
    /// </summary>
    private void Toggle()
    {
        if (Describe() is { } setting)
            setting.Turn(!setting.IsOn);
        Build();
    }

    // csharpier-ignore
    private Setting? Describe() => type switch
    {
        SettingType.Music => new("Icons/music", Tr("SettingMusic"), GlobalPrefs.VolumeBGM, GlobalAudio.BGMVolume),
        SettingType.Sound => new("Icons/sound", Tr("SettingSound"), GlobalPrefs.VolumeSound, GlobalAudio.SoundVolume),
        SettingType.Effect =>
            new("Icons/effects", Tr("SettingEffect"), GlobalPrefs.Effect, on => GlobalPrefs.Effect = on),
        SettingType.Shake =>
            new("Icons/vibration", Tr("SettingShake"), GlobalPrefs.Vibrate, on => GlobalPrefs.Vibrate = on),
        SettingType.AD => new("Icons/wifi", Tr("SettingADWifi"), GlobalPrefs.WifiAD, on => GlobalPrefs.WifiAD = on),
        SettingType.Dps => new("Icons/damage_meter", Tr("SettingDps"), GlobalPrefs.ShowDps, ShowDamage),
        SettingType.Light => new("Icons/battery", Tr("SettingLight"), GlobalPrefs.Light, on => GlobalPrefs.Light = on),
        SettingType.Upgrade =>
            new("Icons/team", Tr("SettingUpgrade"), GlobalPrefs.AutoUpgrade, on => GlobalPrefs.AutoUpgrade = on),
        SettingType.UpgradeMe => new(
            "Icons/upgrade", Tr("SettingUpgradeMe"), GlobalPrefs.AutoUpgradeMe, on => GlobalPrefs.AutoUpgradeMe = on),
        SettingType.Number => new(
            "Icons/number_format", Tr("SettingNumberType"),
            GlobalPrefs.NumberFormat == ValuePower.FormatType.ScientificNotation, UseExponents),
        SettingType.DiamondCave => new(
            "Icons/event_diamond_cave", Tr("kBlockDiamondCave"),
            GlobalPrefs.BlockDiamondCave, on => GlobalPrefs.BlockDiamondCave = on),
        SettingType.AutoShoe =>
            new("Prefabs/core_115", Tr("kAutoShoe"), GlobalPrefs.AutoShoe, on => GlobalPrefs.AutoShoe = on),
        SettingType.LanguageIndex =>
            new("Icons/language", LanguageName(), IsChosen(), _ => ChooseLanguage()),
        _ => null,
    };

    private string LanguageName()
    {
        // Key means the language of the device, so that row alone looks up languageSystem.
        if (language != LanguageType.Key)
            return VelTranslate.Translate("Language", language);
        // The device's language is named in itself, like every other row; the note is in the language shown.
        return $"{VelTranslate.Translate("Language", VelConfig.languageSystem)}\n{Wording.Bracketed(Tr("Default"))}";
    }

    // A stored language without texts of its own reads English, so the English row stands for it.
    private bool IsChosen() =>
        GlobalPrefs.Language is var stored
        && (
            stored == language
            || language == LanguageType.En && stored != LanguageType.Key && !VelTranslate.HasColumn(stored)
        );

    /// <summary>
    /// The language is set first, because the refresh that follows has to find the new one.
    /// </summary>
    private void ChooseLanguage()
    {
        VelConfig.SetLanguage(language, save: true);
        GlobalController.UpdateUIWithLanguage();
    }

    /// <summary>
    /// A snapshot: IsOn is the state when Describe ran. Turn receives the wanted state, which a
    /// language row ignores, so tapping the chosen language chooses it again and can't clear it.
    /// </summary>
    private sealed record Setting(string Icon, string Title, bool IsOn, Action<bool> Turn);
}
