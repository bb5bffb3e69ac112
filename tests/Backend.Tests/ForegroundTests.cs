/*
 * Checks how errors and notifications queued from elsewhere reach their handlers when the device's
 * frames run, and how the log is kept and uploaded. Tests queue or log something, move the
 * device's clock with Frame or Advance, and then look at what the handlers, the host or a
 * FakeServer received.
 */
using System.Text;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

public sealed class ForegroundTests : LoneDevice
{
    [Fact]
    public void ErrorsComeFirstAndANotificationWithoutAHandlerBecomesOne()
    {
        ForegroundHandler.EnQueueNotify(3, new Order());
        ForegroundHandler.EnQueueError(-3, "has its own handler");
        ForegroundHandler.EnQueueError(99, "plain");

        Device.Host.Advance(1);

        // Error -3 went to its own handler, which is why it is missing from the list below. Error
        // 99 was queued after the notification and still comes first.
        Assert.True(Device.IsOffline);
        Assert.Equal(
            ["99 plain", """-6 消息({ "type": 3 })的请求方法未注册"""],
            Device.Errors.Select(e => e.ToString())
        );
    }

    [Fact]
    public void ANotificationWhoseHandlerKeepsFailingDoesNotBlockTheRest()
    {
        ForegroundHandler.RegisterNotifyHandler(4, _ => throw new InvalidOperationException());
        ForegroundHandler.EnQueueNotifies([new() { Type = 4 }, new() { Type = 1 }, new() { Type = 1 }]);

        Device.Host.Advance(2);

        Assert.Equal(2, Device.Notifies.Count);
        // The failing notification is tried three times and then given up, after which the two
        // behind it get through.
        Assert.Equal(3, Device.Host.Exceptions.Count());
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(10010, true)]
    public void TheBuiltInHandlerDropsThePlayerAndQuitsOnlyOnGraveErrors(int code, bool grave)
    {
        // With the stage closed, the error meets the built-in handler instead of the one that
        // fills Device.Errors.
        Stage.Close();
        DB.UpdatePlayer(Pid, 0, [1]);
        ForegroundHandler.EnQueueError(code, "secret");

        Device.Host.Frame();

        Assert.Equal((grave, grave), (Device.Host.HasQuit, DB.GetPlayer(Pid) is null));
        Assert.Equal(!grave, Device.Host.Logged.Any(line => line.Message.Contains("secret")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLogKeepsErrorsAndUploadsItsTail(bool toFile)
    {
        Logger.DisposeCurrent();
        Logger.LogToFile = toFile;
        var logger = Logger.GetLogger();
        // The flag is static and matters when the logger is made, so it is set back at once; this
        // logger keeps its kind.
        Logger.LogToFile = false;

        logger.Error("a", null, 5);
        logger.Warn("dropped");
        Log.Warning("dropped");
        Log.Error("disk full");
        Assert.Matches(@"^[\d-]{10} [\d:]{8} \[Error\] a nil 5\n.{19} \[Error\] Errordisk full\n$", Tail());

        logger.Error(new string('x', 500_000));
        // The upload is cut from the front to 402,800 bytes, newline included: the earlier lines,
        // this line's time stamp and its first 97,201 characters are gone.
        Assert.Equal(new string('x', 402_799) + "\n", Tail());
        Assert.Equal(toFile, Directory.Exists(Device.Host.DataDirectory + "/log"));

        string Tail() => Encoding.UTF8.GetString(logger.GetUploadData());
    }

    [Fact]
    public void AnExceptionUploadsTheLogAtOnceThenAtMostEveryTenMinutes()
    {
        List<string> uploads = [];
        using var fake = new FakeServer(
            (path, body) =>
            {
                uploads.Add(path + Encoding.UTF8.GetString(body));
                return "";
            }
        );
        Device.ConnectTo(fake.Url);
        Device.Host.Frame();

        foreach (var text in (string[])["first", "second"])
        {
            Log.Exception(new InvalidOperationException(text));
            // After both rounds 590 seconds have passed, so the second exception is still held
            // back; the 15 below make 605 and let it go.
            Device.Host.Advance(295);
        }
        Assert.Matches("^/api/qx/log/upload.*first", Assert.Single(uploads));

        Device.Host.Advance(15);
        Assert.Contains("second", uploads[1]);
    }

    [Theory]
    [InlineData("""{"code":7,"msg":"x"}""", "7 x")]
    [InlineData("<html>", "-3 ")]
    public void AFailedLogUploadGivesTheServersReason(string body, string reason)
    {
        // Both bodies come with status 500, so the code 7 can only be from the JSON; a body that
        // is not JSON gives -3 and no message.
        using var fake = new FakeServer((_, _) => (Reply)body with { Status = 500 });
        Device.ConnectTo(fake.Url);
        Logger.GetLogger().Error("something");

        var result = Device.Run<bool>(done =>
            Stage.Services.StartRoutine(
                Api.UploadLog(() => done(new(true)), (code, msg) => done(new(false, new(code, msg))))
            )
        );

        Assert.Equal(reason, result.Error.ToString());
    }
}
