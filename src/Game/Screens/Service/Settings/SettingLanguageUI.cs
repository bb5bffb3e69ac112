namespace Tarnby.Game;

/// <summary>The list of languages, after a row that stands for the device's own.</summary>
public sealed class SettingLanguageUI : Screen
{
    private readonly Dictionary<VelEnum.LanguageType, SettingSelectUI> languageDic = [];
    private readonly Label languageText;
    private readonly GridBox languageParent;

    public SettingLanguageUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out languageText,
                    close: out Button closeBT,
                    Grid(2, new(313, 92), 10).As(out languageParent)
                )
                .WithMask(out var maskBT)
        );
        ClosedBy(closeBT, maskBT);
    }

    public void Build()
    {
        (Active, languageText.Text) = (true, Tr("SettingLanguage"));
        // A language without texts of its own would be one more row of English.
        foreach (
            var language in Enum.GetValues<VelEnum.LanguageType>()
                .Where(value => value == VelEnum.LanguageType.Key || VelTranslate.HasColumn(value))
        )
        {
            if (!languageDic.TryGetValue(language, out var row))
                row = languageDic[language] = languageParent.Add(new SettingSelectUI());
            row.BuildLanguage(language);
        }
    }
}
