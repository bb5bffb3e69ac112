/*
 * Feeds VelSDK.Accepts answers that arrive with HTTP OK but carry a non-zero code in the body, and
 * checks that each is refused and leaves exactly one text on the screen.
 */
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk.Tests;

/// <summary>What the panels tell the player of an answer that is no success.</summary>
public class AnswerTests : DeviceTest
{
    public AnswerTests() => SwitchOn();

    /// <summary>
    /// The text is built from the code and data.wait, not copied from msg. Waits of a minute or
    /// more are rounded up to whole minutes: 61 seconds become 2m, so the player is never told too
    /// short a time.
    /// </summary>
    [Theory]
    [InlineData(
        """{"code":1,"msg":"Too many wrong passwords. Try again in 1 s.","data":{"wait":1}}""",
        "Too many wrong passwords. Try again in 1s."
    )]
    [InlineData(
        """{"code":1,"msg":"Too many wrong passwords. Try again in 61 s.","data":{"wait":61}}""",
        "Too many wrong passwords. Try again in 2m."
    )]
    [InlineData(
        """{"code":1,"msg":"Too many wrong passwords. Try again in 900 s.","data":{"wait":900}}""",
        "Too many wrong passwords. Try again in 15m."
    )]
    [InlineData("""{"code":1,"msg":"WCodeUnknowError","data":null}""", "Something went wrong. Please try again.")]
    [InlineData("""{"code":111,"msg":"LoginFail","data":null}""", "Wrong account or password.")]
    public void A_refusal_that_names_a_wait_says_how_long(string answer, string shown)
    {
        Assert.False(VelSDK.Accepts(HttpCode.OK, Json.Parse(answer)));
        Assert.Equal([shown], Host.Texts);
    }
}
