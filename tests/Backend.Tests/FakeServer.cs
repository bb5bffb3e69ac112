/*
 * Runs a Kestrel server on loopback that hands the path and body of a request to a delegate and
 * sends back the Reply it returns, so that a test decides exactly what a device hears.
 */
using System.Net;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tarnby.Backend.Tests;

internal sealed record Reply(byte[] Body, int Status = 200)
{
    public static implicit operator Reply(string text) => new(Encoding.UTF8.GetBytes(text));

    public static Reply Of(IMessage message) => new(message.ToByteArray());
}

/// <summary>A server that answers what the real one never would.</summary>
internal sealed class FakeServer : IDisposable
{
    private readonly WebApplication app;

    /// <param name="answer">From the path and the body of a request.</param>
    public FakeServer(Func<string, byte[], Reply> answer)
    {
        var builder = WebApplication.CreateEmptyBuilder(new());
        // Port 0 lets the system pick a free port, which Url can report only once the server has
        // started.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Runs on a server thread, so whatever the delegate touches is shared with the test's
            // own thread.
            var reply = answer(context.Request.Path.Value!, body.ToArray());
            context.Response.StatusCode = reply.Status;
            await context.Response.BodyWriter.WriteAsync(reply.Body);
        });
        app.StartAsync().Wait();
    }

    public string Url => app.Urls.First() + "/";

    public void Dispose() => ((IDisposable)app).Dispose();
}
