/*
 * Checks the wording of durations, depths and difficulty names against fixed lists, first in the
 * language the session starts with and then, after a switch within the same session, in
 * Indonesian.
 */
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Game.Tests;

public class SessionTextTests
{
    [Fact]
    public void DurationsAndDepthsReadAsTwoUnits() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The rest after two units is cut, not rounded: 86399 is 23h 59m 59s and reads
                // "23h 59m".
                int[] seconds = [59, 60, 61, 3600, 3660, 86399, 25 * 3600];
                Assert.Equal(
                    ["59s", "1m", "1m 1s", "1h", "1h 1m", "23h 59m", "1d 1h"],
                    seconds.Select(GlobalGame.TimestampToString)
                );
                int[] minutes = [60, 61, 1440, 1441, 1500];
                // A larger unit starts only past its full size here, so 1440 stays "24h", while
                // 1441 turns to "1d" and loses its odd minute.
                Assert.Equal(["60m", "1h 1m", "24h", "1d", "1d 1h"], minutes.Select(GlobalGame.TimestampToStringMin));
                Assert.Equal("1h1m", GlobalGame.TimestampToStringMinUnbroken(61));
                // Below a minute one decimal is kept, so 59.96 rounds up to "60.0s"; from 60 on
                // the fraction is dropped.
                Assert.Equal(["60.0s", "1m"], ((float[])[59.96f, 60.9f]).Select(GlobalGame.TimestampToStringCD));

                Assert.Equal(["【1-0】", "【1-40】", "【2-1】"], ((int[])[0, 40, 41]).Select(GlobalGame.layerToString));
                Assert.Equal(
                    [Tr("Normal"), Tr("Hard"), Tr("Endless"), Tr("Endless") + "+1"],
                    ((int[])[40, 41, 120, 121]).Select(GlobalGame.difficulityNameWithLayerAll)
                );

                // Units of their own words, which no player takes for days or hours, and a rate without a gap.
                VelConfig.SetLanguage(Language.Id, save: false);
                Assert.Equal(
                    ["10 dtk", "1 mnt 1 dtk", "1 jam 1 mnt", "3 hari"],
                    ((int[])[10, 61, 3660, 3 * 86400]).Select(GlobalGame.TimestampToString)
                );
                Assert.Equal("502M/mnt", Wording.PerMinute("502M"));
                Assert.Equal("1\u00A0jam\u00A01\u00A0mnt", GlobalGame.TimestampToStringMinUnbroken(61));
            }
        );
}
