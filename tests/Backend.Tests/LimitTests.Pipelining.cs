using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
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
