using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>What an address that writes requests ahead of the answers, and never reads them, can hold.</summary>
public sealed partial class LimitTests
{
    // Kestrel answers an HTTP/1.1 connection's requests one by one, each before any other caller's, however many the
    // caller wrote ahead; the places in flight see only one at a time. An address beyond its rate loses the connection
    // with all it wrote ahead, and another address is served as before.
    [Fact]
    public void AnAddressBeyondItsRateIsRefusedOnceAndLosesTheRequestsItWroteAheadWhileAnotherIsServed()
    {
        const int Burst = 4;
        const int WrittenAhead = 40;
        var limits = new ServerLimits { RequestsPerAddress = new(Burst, TimeSpan.FromHours(1)) };
        using var world = new World(ToyRules.Source(), limits: limits);
        var info = world.Server.BaseUrl(Device.Zone) + "api/qx/serverinfo";
        var request = $"GET {new Uri(info).PathAndQuery} HTTP/1.1\r\nHost: {world.Server.Url.Authority}\r\n\r\n";

        using var crowd = Connect(world.Server, "127.0.0.3", out var socket);
        // A connection left open by the server fails the read instead of hanging the test.
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        crowd.Write(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(request, WrittenAhead))));
        crowd.Flush();
        using var answers = new MemoryStream();
        crowd.CopyTo(answers);

        var statuses = Regex
            .Matches(Encoding.ASCII.GetString(answers.ToArray()), @"HTTP/1\.1 (\d{3}) ")
            .Select(status => status.Groups[1].Value);
        Assert.Equal([.. Enumerable.Repeat("200", Burst), "503"], statuses);
        using var device = new Stranger(world.Server, "127.0.0.2", world.Account);
        using (var answer = device.Send(HttpMethod.Get, info, null))
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    // Places so scarce that each address of the crowd gets fewer than a device asks for, and each of its connections
    // with its next request written ahead, so that one always waits: the device, which asked more often lately but
    // waits for nothing, is neither turned away for the crowd nor served after it.
    [Fact]
    public async Task ADeviceGoesBeforeACrowdWhoseConnectionsAlwaysHaveTheirNextRequestWaiting()
    {
        const int Crowd = 3;
        var limits = new ServerLimits { MaxRequestsInFlight = 1, MaxQueuedRequests = Crowd };
        using var world = new World(ToyRules.Source(), limits: limits);
        var info = world.Server.BaseUrl(Device.Zone) + "api/qx/serverinfo";
        var request = $"GET {new Uri(info).PathAndQuery} HTTP/1.1\r\nHost: {world.Server.Url.Authority}\r\n\r\n";
        using var device = new Stranger(world.Server, "127.0.0.2", world.Account);
        for (var asked = 0; asked < 4; asked++)
            using (var answer = device.Send(HttpMethod.Get, info, null))
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // Work of the server's own holds the one place while the crowd's requests queue behind it.
        var requests = world.Server.Services.GetRequiredService<LimitWiring.CallerLimiters>().Requests;
        var work = requests.AttemptAcquire(From("10.0.0.5"));
        Assert.True(work.IsAcquired);
        var crowd = Enumerable.Range(0, Crowd).Select(n => Connect(world.Server, $"127.0.0.{11 + n}")).ToList();
        try
        {
            var ahead = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(request, 20)));
            foreach (var connection in crowd)
                await connection.WriteAsync(ahead);
            for (var waited = 0; requests.GetStatistics(From("10.0.0.5"))?.CurrentQueuedCount < Crowd; waited++)
            {
                Assert.True(waited < 300, "The crowd's requests did not queue.");
                await Task.Delay(TimeSpan.FromMilliseconds(100));
            }
            await Task.Delay(TimeSpan.FromMilliseconds(500));

            var asked = Task.Run(() => device.Send(HttpMethod.Get, info, null));
            await Task.Delay(TimeSpan.FromMilliseconds(300));
            work.Dispose();
            using var answer = await asked.WaitAsync(Patience);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            work.Dispose();
            foreach (var connection in crowd)
                connection.Dispose();
        }
    }

    // Kestrel runs the requests that a connection wrote ahead one after another on the thread that read them, for as
    // long as each is answered at once; each must first let the work of other connections that waits go ahead.
    [Fact]
    public async Task ARequestIsServedOnlyAfterTheWorkThatWaitedBeforeIt()
    {
        var gate = new Lock();
        var served = false;
        Task serving;
        lock (gate)
        {
            serving = LimitWiring.TakeTurns(
                new DefaultHttpContext(),
                _ =>
                {
                    lock (gate)
                        served = true;
                    return Task.CompletedTask;
                }
            );
            Assert.False(served, "The request was served on the thread that read it.");
        }
        await serving.WaitAsync(Patience);
        Assert.True(served);
    }
}
