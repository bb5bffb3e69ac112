/*
 * Plays the referral screens and the gift channel's code screen through taps, then reads the
 * results from the clipboard, the toasts and the pictures written to disk. Each test hands Play a
 * save and a body, and the body works on the ledger it is given. The saved pictures are checked by
 * decoding them again: Scan reads the file from the pictures directory, and Screen supplies the
 * failure text when no code is found. Order matters, because a picture may be read only after the
 * toast that follows its saving, and the clipboard holds just the latest copy.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using ZXing;
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.ShareDetailUI;
using static Tarnby.Game.Tests.Ledger;

namespace Tarnby.Game.Tests;

public class ReferralTests
{
    [Fact]
    public void AnInvitationIsCopiedSavedAndRewardedAndACodeBindsOnce() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // The invited rival has to turn up in the share list, while the number returned
                // for the other one serves as the promoter code entered further down.
                ledger.Game.AddRival("Friend", layer: 3, invited: true);
                var promoter = ledger.Game.AddRival("Host", layer: 50);
                shareUI.BuildShareUI();
                ledger.Tap("linkSaveBT", "qrSaveBT");
                ledger.AwaitToast("kSharePhotoTip");
                Assert.Contains("+30%", shareUI.Texts());
                Assert.StartsWith("https://", ledger.Host.Clipboard);
                // The link is compared with what the saved picture decodes to, so the copied text
                // and the QR code have to agree.
                Assert.Equal(ledger.Host.Clipboard, Scan(ledger, "Share.png"));
                ledger.Host.Tap(Vector2.Zero);

                ledger.Tap("listBT");
                Assert.Contains("Friend", shareListUI.Texts());
                // The copy in between replaces the link on the clipboard with the account number,
                // which the next line expects.
                ledger.Tap("enterBT", "copyBT", "enterBT");
                Assert.Equal($"{VelSDK.Account}", ledger.Host.Clipboard);
                // This is 2^32, one above the largest unsigned 32-bit number (4294967295), so it
                // consists of digits only and is still turned away by the check.
                Answers("4294967296", "kShareEnterCodeCheck");
                Answers($"{VelSDK.Account}", "kShareBindFail");
                // Blanks and a plus sign around the number must not stop it from binding. This
                // case comes last because a successful binding ends the entering of codes.
                Answers($" +{promoter} ", "kShareBindSuccess");
                ledger.Tap("enterBT");
                Assert.Contains(Tr("kShareBind", promoter), shareCodeUI.Texts());
                Assert.False(ledger.Shows("enterBT"));

                // Enters a code, confirms it and waits for the given toast. The error code goes
                // along as a value for each toast text, and AwaitToast hides the tip afterwards,
                // so the next answer is not met by the previous one.
                void Answers(string code, string toast)
                {
                    ledger.Enter(code);
                    ledger.Tap(Tr("OK"));
                    ledger.AwaitToast(toast, (int)VelSDKHttp.ErrorCode.WCodePromotionCannotBeSelf);
                }
            }
        );

    [Fact]
    public void WithTheServerDownTheLinkIsThePlainOneAndTheRestSaysWhyItStaysClosed() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                ledger.Game.StopServer();
                // Taken with the server already stopped and before the screen is built, so it is
                // the link that can be had without a connection.
                var link = Promotion.GetMyShareUrl();
                shareUI.BuildShareUI();
                // Copying still works without the server. Only the list needs it, which is why a
                // single toast is awaited after the two taps.
                ledger.Tap("linkSaveBT", "listBT");
                Assert.Equal(link, ledger.Host.Clipboard);
                ledger.AwaitToast("ConnectError");
                ledger.Tap("qrSaveBT");
                ledger.AwaitToast("sdkNetworkError");
                ledger.Tap("close");
                Assert.False(IsShowUI());

                // The figures arrive as text. The chest's "1.5" is no whole number and comes out
                // as "0", not as 1, while "7" passes unchanged. The layer has no entry here and
                // still gives its own text.
                var achievements = new JsonObject { ["open_chest_t"] = "1.5", ["cut_stone_t"] = "7" };
                ShareDataType[] figures =
                [
                    ShareDataType.ShareDataChest,
                    ShareDataType.ShareDataStone,
                    ShareDataType.ShareDataLayer,
                ];
                Assert.Equal(["0", "7", "【1-1】"], figures.Select(type => Figure(type, achievements)));
            }
        );

    [Fact]
    public void TheGiftChannelsCodeIsSavedOnceTheFolderCanBeWritten() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // A plain file under the folder's name keeps the folder from being created, so the
                // first attempt to save has to fail with a toast. Deleting the file clears the
                // way, and the same button then works without the screen being opened again.
                File.WriteAllText(ledger.Host.PicturesDirectory, "in the way");
                wxUI.BuildWXUI(WXUI.GiftPlatformType.Wechat);
                ledger.Tap("qrSaveBT");
                ledger.AwaitToast("kSharePhotoReq");
                File.Delete(ledger.Host.PicturesDirectory);
                ledger.Tap("qrSaveBT");
                Assert.Equal(VelConfig.CommunityURL, Scan(ledger, "WXQR.png"));
            }
        );

    /// <summary>The link in the saved picture. Where it holds no code, the test fails with what was on the screen.</summary>
    private static string Scan(Ledger ledger, string picture)
    {
        using var bitmap = SKBitmap.Decode(Path.Combine(ledger.Host.PicturesDirectory, VelConfig.ModuleName, picture));
        // The luminance is computed from the raw bytes, so the format named here has to match the
        // order in which the bitmap holds its colour channels.
        var pixels = new RGBLuminanceSource(
            bitmap.Bytes,
            bitmap.Width,
            bitmap.Height,
            RGBLuminanceSource.BitmapFormat.BGRA32
        );
        // Decode returns null when it finds no code, and the right side of the ?? then throws.
        // Screen is therefore evaluated only on failure.
        return new BarcodeReaderGeneric { Options = { TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE] } }
                .Decode(pixels)
                ?.Text
            ?? throw Xunit.Sdk.FailException.ForFailure($"No code in {picture}. {Screen()}");
    }

    // Whatever lies over the screens is in the picture too.
    private static string Screen()
    {
        // A code whose texture has not been made is listed as "none", which tells a missing image
        // apart from one that is present but unreadable.
        var codes = Stage.Ui.FindAll<QRCode>().Select(code => code.Texture is null ? "none" : $"{code.Texture.Size}");
        Layer[] above = [Layer.Loading, Layer.SdkPanels, Layer.Overlays, Layer.Tips, Layer.System];
        return $"Codes shown: [{string.Join(", ", codes)}]; waiting for: [{string.Join(", ", GlobalLoading.loadingList)}]; "
            + $"brightness {Stage.Brightness}; over the screens: [{string.Join(" | ", above.SelectMany(layer => Stage.Layer(layer).Texts()))}]";
    }
}
