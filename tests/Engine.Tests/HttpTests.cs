/*
 * Checks that dropping the HTTP client's connections keeps the next request off one that the
 * server is about to reset. A small TCP server on the loopback address plays both the old server
 * and the new: it answers one request on each of two connections, and would reset the first under
 * a second request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnby.Engine.Tests;

public class HttpTests
{
    /// <summary>
    /// Bounds each wait on the client and the server, so a lost connection fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // A server that came back at the same address resets what its earlier self left open, under the request sent on it.
    [Fact]
    public async Task AfterTheConnectionsAreDroppedTheNextRequestGoesOnANewOne()
    {
        // Port 0 lets the system choose a free port, which is known only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        // The first connection is answered once and reset under its next request; any later one is answered.
        var server = Task.Run(async () =>
        {
            var first = await listener.AcceptSocketAsync();
            await AnswerAsync(first);
            // Not awaited, since a client that behaves sends nothing more here, and the second
            // connection must be accepted meanwhile.
            _ = Task.Run(async () =>
            {
                await ReadHeadAsync(first);
                // With a linger time of zero, Close resets the connection instead of ending it in
                // order.
                first.LingerState = new LingerOption(true, 0);
                first.Close();
            });
            using var second = await listener.AcceptSocketAsync();
            await AnswerAsync(second);
            first.Dispose();
        });

        Assert.True((await Http.SendAsync(HttpRequest.Get(url)).WaitAsync(Patience)).IsSuccess);
        Http.DropConnections();
        var again = await Http.SendAsync(HttpRequest.Get(url)).WaitAsync(Patience);

        Assert.Equal((HttpFailure.None, "ok"), (again.Failure, again.Text));
        await server.WaitAsync(Patience);
    }

    private static async Task AnswerAsync(Socket socket)
    {
        await ReadHeadAsync(socket);
        // Nothing here closes the connection, so the client may keep it for its next request.
        await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"));
    }

    private static async Task ReadHeadAsync(Socket socket)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // The head may come in several pieces, so its closing blank line is sought in all the text
        // so far.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer);
            if (read == 0)
                throw new IOException("The client closed before its request was whole.");
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
    }
}
