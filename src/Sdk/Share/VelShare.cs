/*
 * Encodes text as a QR code with ZXing and paints the matrix into a sprite, set cells in the given
 * colour and the rest white. The longer overload does the work and also hands out the matrix.
 */
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Tarnby.Sdk;

public static class VelShare
{
    /// <summary>A QR code in a colour on white.</summary>
    public static Sprite GenerateQRImageWithColor(string content, int width, int height, Color color) =>
        GenerateQRImageWithColor(content, width, height, color, out _);

    /// <inheritdoc cref="GenerateQRImageWithColor(string, int, int, Color)"/>
    public static Sprite GenerateQRImageWithColor(
        string content,
        int width,
        int height,
        Color color,
        out BitMatrix bitMatrix
    )
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.MARGIN] = 1,
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
        };
        // ZXing treats width and height as minimums and returns a larger matrix if the code and
        // its margin need it, so the sprite takes its size from the matrix.
        var cells = bitMatrix = new QRCodeWriter().encode(content, BarcodeFormat.QR_CODE, width, height, hints);
        return Sprite.FromCells("QR", cells.Width, cells.Height, (x, y) => cells[x, y] ? color : Color.White);
    }
}
