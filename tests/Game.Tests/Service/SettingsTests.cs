/*
 * Opens the settings and language panels and checks that each choice acts at once and survives a
 * restart. Restarts are played by launching twice on one Device, which keeps the preferences
 * between the launches. Preferences reads the live values, TickedIn reads the marks on a screen,
 * and the tests compare the two or take the difference of two readings. Launches that begin with a
 * save set up the player, and later ones continue with what the device holds.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Tests.Ledger;
using Language = Tarnby.Sdk.VelEnum.LanguageType;
using SettingType = Tarnby.Game.SettingUI.SettingType;

namespace Tarnby.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Read anew at each access, so two accesses give two snapshots that can be compared. The names
    /// are those of the rows on the screen, and the order counts: the first four are on at the
    /// start, and the test takes the rest with [4..].
    /// </summary>
    private static (string Row, bool IsOn)[] Preferences =>
        [
            ("Music", GlobalPrefs.VolumeBGM),
            ("Sound", GlobalPrefs.VolumeSound),
            ("Effect", GlobalPrefs.Effect),
            ("Shake", GlobalPrefs.Vibrate),
            ("Light", GlobalPrefs.Light),
            ("AD", GlobalPrefs.WifiAD),
            ("Dps", GlobalPrefs.ShowDps),
            ("Number", ValuePower.formatType == ValuePower.FormatType.ScientificNotation),
            ("UpgradeMe", GlobalPrefs.AutoUpgradeMe),
            ("Upgrade", GlobalPrefs.AutoUpgrade),
            ("AutoShoe", GlobalPrefs.AutoShoe),
            ("DiamondCave", GlobalPrefs.BlockDiamondCave),
        ];

    [Fact]
    public void EachSwitchTurnsItsOwnPreferenceAtOnceAndForGood()
    {
        // Shared by both launches, so that the second one finds the preferences written by the
        // first.
        using var device = new Device();
        device.Launch(game =>
        {
            game.LogIn(Save.Vip);
            new Ledger(game).OpenMenu(SettingType.Setting);
            Assert.Equal(["Music", "Sound", "Effect", "Shake"], Ticked());
            // The property is read once for the loop, so wasOn is the value from before any tap.
            // That holds because each row is tapped only once.
            foreach (var (row, wasOn) in Preferences)
            {
                game.Idle();
                // Taken after the idling, so that nothing but the tap lies between the two
                // snapshots.
                var before = Preferences;
                game.Host.Tap(settingUI.Find(row)!.FindAll<SelectBT>().Single().button);
                // Except keeps the entries that are not in the earlier snapshot. If Music goes
                // from true to false, the result is just (Music, false), and a second preference
                // changed by mistake would add an entry.
                Assert.Equal([(row, !wasOn)], Preferences.Except(before));
            }
            // Gives the sound a second to fall silent after Music and Sound were turned off. The
            // volumes are summed, so one audible channel is enough to fail.
            game.Host.Advance(1);
            Assert.Equal(0, Mixer.Music.Volume + Mixer.Sounds.Sum(channel => channel.Volume));
            Assert.Matches(@"^[\d.]+e\d+$", goldUI.Texts()[0]);
        });
        device.Launch(game =>
        {
            game.LogIn();
            settingUI.ShowSetting();
            // Each switch was turned once, so the first four are now off and all the others on.
            // The comparison also fixes the order of the rows.
            Assert.Equal(Preferences[4..].Select(entry => entry.Row), Ticked());
            Assert.Equal(Ticked(), Preferences.Where(entry => entry.IsOn).Select(entry => entry.Row));
        });

        static string[] Ticked() => TickedIn(settingUI);
    }

    [Fact]
    public void EveryLanguageWithTextsTakesEffectAtOnceAndTheLastOneLasts()
    {
        using var device = new Device();
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            new Ledger(game).OpenMenu(SettingType.Language);
            Assert.Equal(["Key"], TickedIn(settingLanguageUI));
            // Key is the row for the default and no language of its own. The panel has to show
            // exactly these rows in this order.
            Language[] shipped =
            [
                Language.Key,
                Language.En,
                Language.Zh_Hans,
                Language.Zh_Hant,
                Language.Th,
                Language.Id,
            ];
            Assert.Equal(
                shipped.Select(language => $"{language}"),
                settingLanguageUI.FindAll<SettingSelectUI>().Select(row => row.Name)
            );
            Assert.Distinct(settingLanguageUI.FindAll<SettingSelectUI>().Select(row => row.Texts()[0]));
            // Key is chosen a second time to show that the default can be returned to after other
            // languages. Thai comes last, so that the later launch has a value to find that
            // differs from the default.
            foreach (var language in shipped.Append(Language.Key).Append(Language.Th))
            {
                game.Host.Tap($"{language}");
                // The default row resolves to English here, yet the tick asserted next stays on
                // Key and does not move to the English row.
                Assert.Equal(language == Language.Key ? Language.En : language, VelConfig.language);
                Assert.Equal([$"{language}"], TickedIn(settingLanguageUI));
                // The menu did not open the settings panel, and choosing does not either.
                Assert.False(settingUI.Active);
                // The bags screen was built before the choice, so finding the new word there shows
                // that existing screens are translated again.
                Assert.Contains(Tr("Crew"), bagsUI.Texts());
                Assert.EndsWith(Wording.Bracketed(Tr("Default")), settingLanguageUI.Find("Key")!.Texts()[0]);
            }
            // From the settings panel the choice returns to it.
            settingLanguageUI.Active = false;
            settingUI.ShowSetting();
            game.Host.Tap(settingUI.Find("Language")!);
            game.Host.Tap($"{Language.Th}");
            Assert.True(settingUI.Active);
            Assert.Contains(Tr("SettingMusic"), settingUI.Texts());
        });
        // No login is needed, because the language is restored from the preferences at launch.
        device.Launch(game => Assert.Equal(Language.Th, VelConfig.language));
    }

    [Fact]
    public void AStoredLanguageWithoutTextsKeepsItsValueAndReadsEnglish()
    {
        using var device = new Device();
        // The first launch only writes the preference, so that the second one starts with it
        // already in place.
        device.Launch(_ => Prefs.SetInt(VelConfig.languageKey, (int)Language.Ko));
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            Assert.Equal(Language.Ko, VelConfig.language);
            Assert.Equal(VelTranslate.Translate("SettingMusic", Language.En), Tr("SettingMusic"));
            new Ledger(game).OpenMenu(SettingType.Language);
            // The panel ticks the language whose texts are shown, while the stored choice stays
            // Korean even after the panel was opened.
            Assert.Equal([$"{Language.En}"], TickedIn(settingLanguageUI));
            Assert.Equal((int)Language.Ko, Prefs.GetInt(VelConfig.languageKey));
        });
    }

    [Fact]
    public void TheGoldBarTakesTheNumberFormatInTheNextFrame() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                new Ledger(game).OpenMenu(SettingType.Setting);
                var number = settingUI.Find("Number")!.FindAll<SelectBT>().Single().button;
                // The first tap has to bring the scientific form, such as 1.5e12, and the second
                // the form with letters, such as 1.5aa.
                foreach (var shape in (string[])[@"[\d.]+e\d+", @"[\d.]+[a-zA-Z]+"])
                {
                    // Long enough after the bar's once-a-second refresh that only the frame itself can show it.
                    game.Host.Advance(0.5f);
                    game.Host.Tap(number);
                    game.Host.Frame();
                    // The amount, and what it grows by in a minute.
                    Assert.Matches($"^{shape}$", goldUI.Texts()[0]);
                    Assert.Matches($"^{shape}/m$", goldUI.Texts()[1]);
                }
            }
        );

    [Fact]
    public void TheMenuLeadsToTheCommunitiesAndTheAccount() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                ledger.OpenMenu(SettingType.Setting);
                Assert.Equal(
                    ["Language", "Account", "Forum"],
                    settingUI.FindAll<SettingUI>().Select(tile => tile.Name)
                );
                // This save has no switch for the diamond cave, unlike the one used for the test
                // of all switches.
                Assert.DoesNotContain(Tr("kBlockDiamondCave"), settingUI.Texts());
                ledger.Tap("Forum", "Discord", "r/Tarnby", "close");
                // Compared as a sequence, so each of the two taps has to open its own address, and
                // in this order.
                Assert.Equal([new Uri(VelConfig.CommunityURL), new(GameConfig.ForumReddit)], ledger.Host.OpenedUrls);

                ledger.Tap("Account");
                Assert.Contains(ledger.Host.Texts, text => text.Contains($"{VelSDK.Account}"));
            }
        );

    /// <summary>
    /// Gives the names of the ticked rows in screen order. It serves both panels, since both are
    /// made of SettingSelectUI rows, and Single throws if a row has no switch or more than one.
    /// </summary>
    private static string[] TickedIn(Node screen) =>
        [
            .. screen
                .FindAll<SettingSelectUI>()
                .Where(row => row.FindAll<SelectBT>().Single().isSelect())
                .Select(row => row.Name),
        ];
}
