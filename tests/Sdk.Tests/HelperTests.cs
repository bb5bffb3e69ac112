/*
 * Checks the SDK's helpers: text for numbers, amounts and durations, masking, colours, geometry,
 * weighted draws, screen measures, share codes and the QR picture. xUnit builds the class anew for
 * each case, so the constructor gives each one a freshly switched-on phone, in US English, with an
 * empty data folder. Most tests then compare a returned value, while the share code goes through
 * the device's clipboard and the QR picture through the rendered screen. The base class's Dispose
 * switches the phone off and fails the test if the host collected exceptions.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using ZXing;
using static Tarnby.Sdk.VelMath;

namespace Tarnby.Sdk.Tests;

public class HelperTests : DeviceTest
{
    public HelperTests() => SwitchOn();

    /// <summary>
    /// Below 100 of a unit the value is rounded to three digits, so 9.999 thousand reads 10.0K.
    /// From 100 up the fraction is cut, so 999,999 stays 999K and does not become 1.00M. T is the
    /// last unit, so larger values just gain digits.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(-12_345, "-12.3K")]
    [InlineData(9_999, "10.0K")]
    [InlineData(99_999, "100K")]
    [InlineData(123_456, "123K")]
    [InlineData(999_999, "999K")]
    [InlineData(99_999_999, "100M")]
    [InlineData(4_294_967_295, "4.29B")]
    [InlineData(12_345_000_000_000, "12.3T")]
    [InlineData(12_345_100_000_000_000, "12345T")]
    public void Short_numbers(long value, string text) => Assert.Equal(text, longToString(value));

    [Fact]
    public void Currency_goes_by_the_display_language()
    {
        // Without rounding the surplus digits are cut towards zero: -1.239 million reads -1.23M,
        // while rounding turns 1.239 into 1.24M.
        Assert.Equal(["999", "1.50K", "-1.23M"], new long[] { 999, 1500, -1_239_000 }.Select(n => CurrencyToString(n)));
        Assert.Equal("1.24M", CurrencyToString(1_239_000, rounding: true));
        VelConfig.SetLanguage(VelEnum.LanguageType.Zh_Hans, save: false);
        // Chinese counts in ten thousands, so 9999 is still written out and 15,000 becomes 1.50 of
        // the unit.
        Assert.Equal(["9999", "1.50万"], new long[] { 9999, 15_000 }.Select(n => CurrencyToString(n)));
    }

    /// <summary>
    /// 90,061 seconds are 86,400 + 3,600 + 60 + 1, one of every unit. The clock form folds the day
    /// into 25 hours, the two-unit forms drop what is smaller, and a negative time gives dots in
    /// all but the first form.
    /// </summary>
    [Theory]
    [InlineData(0, "0s", "0", "0s", "0s")]
    [InlineData(67, "1m 07s", "1:07", "1m7s", "1m7s")]
    [InlineData(3600, "1h 00m", "1:00:00", "1h0m", "1h0m0s")]
    [InlineData(90_061, "1d 1h", "25:01:01", "1d1h", "1d1h1m1s")]
    [InlineData(-1, "-1s", "···", "···", "···")]
    public void Durations(long seconds, string letters, string clock, string twoUnits, string allUnits) =>
        Assert.Equal(
            (letters, clock, twoUnits, allUnits),
            (
                TimestampToString(seconds),
                TimestampToStringNumberS(seconds),
                TimestampToStringS(seconds, 2),
                TimestampToStringS(seconds)
            )
        );

    /// <summary>
    /// The input is in minutes. 1441 is a day and one minute: the hour next to the day is zero, so
    /// it is left out and the minute does not take its place. 1500 is 1440 + 60 and keeps its hour.
    /// </summary>
    [Fact]
    public void Minutes_leave_out_an_empty_second_unit() =>
        Assert.Equal(
            ["0m", "1h", "1h1m", "1d", "1d1h"],
            new long[] { 0, 60, 61, 1441, 1500 }.Select(TimestampToStringM)
        );

    [Fact]
    public void Units_that_stand_apart_from_their_numbers_stand_apart_from_each_other()
    {
        VelConfig.SetLanguage(VelEnum.LanguageType.Id, save: false);
        // 5405 seconds are 3600 + 1800 + 5, and 176,400 are two days (172,800) and one hour.
        Assert.Equal(
            ("1 jam 30 mnt", "1 jam 30 mnt 5 dtk", "2 hari 1 jam", "45 mnt"),
            (TimestampToStringM(90), TimestampToStringS(5405), TimestampToStringS(176_400, 2), TimestampToStringM(45))
        );
    }

    [Fact]
    public void Personal_data_is_masked()
    {
        Assert.Equal(["a", "a*", "a*c", "ab**ef"], new[] { "a", "ab", "abc", "abcdef" }.Select(VelString.Privacy));
        // Normally just the part before the @ is masked. A one-letter name has nothing to hide
        // there, so the whole address is masked between its first and last character.
        Assert.Equal(["pe***@x.y", "a***y"], new[] { "peter@x.y", "a@x.y" }.Select(VelString.PrivacyEmail));
    }

    [Fact]
    public void Colours_and_weeks()
    {
        // The number carries no alpha, and the colour comes out opaque, hence the final FF.
        Assert.Equal("#FFAE00FF", VelColor.ToHex16(VelColor.ColorHex10toRGB(0xFFAE00)));
        // Text that is empty, too short or not hexadecimal falls back to black instead of
        // throwing.
        Assert.All(["", "0xFF", "0xGG0000"], text => Assert.Equal(Color.Black, VelColor.ColorHex16toRGB(text)));
        // 10 March 2024 is a Sunday, so the next Monday begins one hour after 23:00, and the
        // result is its midnight.
        Assert.Equal(new DateTime(2024, 3, 11), VelTime.GetNextMonday(new DateTime(2024, 3, 10, 23, 0, 0)));
    }

    /// <summary>
    /// Angles run counter-clockwise from the positive x axis and stay within a full turn, so (1,
    /// -1) gives 315 and not -45.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 45)]
    [InlineData(-1, 1, 135)]
    [InlineData(-1, -1, 225)]
    [InlineData(0, -2, 270)]
    [InlineData(1, -1, 315)]
    public void Directions(float x, float y, float degrees) =>
        Assert.Equal(degrees, getRotationBetweenPoint(Vector2.Zero, new(x, y)), 0.001);

    /// <summary>
    /// The first segment is fixed from (0, 0) to (2, 2). The cases are a crossing, a shared end
    /// point, a segment on the same line but past the end, and a parallel one.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, 0, true)]
    [InlineData(2, 2, 5, 0, true)]
    [InlineData(3, 3, 4, 4, false)]
    [InlineData(1, 0, 2, 1, false)]
    public void Segments_meet_when_they_cross_or_touch(float x1, float y1, float x2, float y2, bool meet) =>
        Assert.Equal(meet, isLineIntersection(Vector2.Zero, new(2, 2), new(x1, y1), new(x2, y2)));

    [Fact]
    public void Weighted_draws_follow_their_weights()
    {
        // A fixed seed makes the draws repeatable, so the range below cannot fail by chance.
        Rand.Seed(1);
        var counts = Enumerable.Range(0, 4000).CountBy(_ => randomWeight([0, 1, 0, 3])).ToDictionary();
        Assert.Equal([1, 3], counts.Keys.Order());
        // The weights add up to 4, so index 1 is due a quarter of the 4000 draws, about 1000.
        Assert.InRange(counts[1], 900, 1100);
        // Weights that are all zero give -1 for two entries, but a single entry is chosen whatever
        // its weight.
        Assert.Equal((-1, 0), (randomWeight([0, 0]), randomWeight([0])));
        // The string form returns the chosen text itself, and null when a weight is not a number.
        Assert.Equal(("5", null), (randomWeight<string>(["0", "5"]), randomWeight<string>(["x", "5"])));
    }

    /// <summary>
    /// The longer side counts as the height, so turning the phone changes nothing. A width of 750
    /// gives 750 * 2340 / 1080 = 1625. On a square screen the true size grows to 1334 both ways
    /// while the UI size stays at 750.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 750, 1625, 750, 1625)]
    [InlineData(2340, 1080, 750, 1625, 750, 1625)]
    [InlineData(900, 900, 1334, 1334, 750, 750)]
    [InlineData(750, 1334, 750, 1334, 750, 1334)]
    public void Screen_measures(float x, float y, float width, float height, float widthUI, float heightUI)
    {
        VelScreen.InitSelf(new(x, y));
        Assert.Equal(
            (width, height, widthUI, heightUI),
            (VelScreen.widthTrue, VelScreen.heightTrue, VelScreen.widthUI, VelScreen.heightUI)
        );
    }

    /// <summary>
    /// Malformed query parts are skipped, but the scheme and the zone must match, the id must
    /// appear once, and it must fit 32 bits: 4294967296 is one too many and gives 0.
    /// </summary>
    [Theory]
    [InlineData("tarnby://game/share?x=1=2;flag&st=FormalGlobal&id=42&=", 42)]
    [InlineData("tarnby://game/share?st=FormalCn&id=42", 0)]
    [InlineData("other://game/share?st=FormalGlobal&id=42", 0)]
    [InlineData("tarnby://game/share?st=FormalGlobal&id=4294967296", 0)]
    [InlineData("tarnby://game/share?st=FormalGlobal&id=4&id=2", 0)]
    [InlineData("no link", 0)]
    public void A_share_code_counts_only_for_this_game_and_zone(string link, uint promoter)
    {
        Host.Clipboard = Convert.ToBase64String(Encoding.UTF8.GetBytes(link));
        Assert.Equal(promoter, Promotion.ParseShareCodeFromClipboard());
        // The same link in plain text must not count, since the code is expected in Base64.
        Host.Clipboard = link;
        Assert.Equal(0u, Promotion.ParseShareCodeFromClipboard());
    }

    [Fact]
    public void The_QR_picture_on_screen_decodes_to_its_link()
    {
        // The Chinese characters make the test cover the text encoding of the QR code as well.
        const string link = "https://example.org/d/矿工?id=42";
        Stage
            .Layer(Layer.Main)
            .AddAll(
                Layout.Solid(Palette.Panel).Fill(),
                new Image(VelShare.GenerateQRImageWithColor(link, 300, 300, Color.Black))
            );
        // Decoding the rendered screen, and not the generated image, covers scaling and drawing
        // too.
        using var screen = SKBitmap.Decode(Snapshot.Png());
        var pixels = new RGBLuminanceSource(
            screen.Bytes,
            screen.Width,
            screen.Height,
            RGBLuminanceSource.BitmapFormat.BGRA32
        );
        Assert.Equal(link, new BarcodeReaderGeneric().Decode(pixels)?.Text);
    }
}
