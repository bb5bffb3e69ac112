/*
 * Plays the server's side of the game's socket over loopback, so that requests and answers can be
 * compared byte for byte. The game connects, sends three room requests, gets two answers in small
 * pieces, and must then repeat just the third request. Request and Answer build the two frame
 * layouts, WaitFor runs the game's frames until something has happened, and Read takes what the
 * game sent.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Tarnby.Game.Tests;

public class SocketClientTests
{
    [Fact]
    public void FramesArriveHoweverTheyAreSplitAndOnlyUnansweredRequestsAreSentAgain() =>
        BareStage.Run(host =>
        {
            // Port 0 lets the system pick a free one, which Init then reads back from the
            // listener.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var (states, rooms) = (new List<NetClientState>(), new List<long>());
            NetManager.AddHandler(
                typeof(Protocol.RoomDataResp),
                room => rooms.Add(((Protocol.RoomDataResp)room).RoomId)
            );
            GlobalNet.Init("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            GlobalNet.Connect(states.Add);
            using var peer = listener.AcceptTcpClient();
            var wire = peer.GetStream();
            WaitFor(GlobalNet.IsConnected);

            // This request must put nothing on the wire, or its bytes would come first in the 24
            // read below.
            NetManager.SendMessage(new Protocol.FixDataReq());
            for (var mapType = 1; mapType <= 3; mapType++)
                NetManager.SendMessage(new Protocol.RoomDataReq { MapType = mapType });
            Assert.Equal([.. Request(1), .. Request(2), .. Request(3)], Read(24));

            // Id 9999 stands between two good answers to show that an unknown message is passed
            // over without losing the next frame's start.
            byte[] answers = [.. Answer(201, room: 5), .. Answer(9999, room: 0), .. Answer(201, room: 6)];
            // Pieces of three bytes split even the four-byte length.
            foreach (var piece in answers.Chunk(3))
                wire.Write(piece);
            WaitFor(() => rooms.Count == 2);
            Assert.Equal([5, 6], rooms);
            GlobalNet.CheckMassageList(clear: false);
            Assert.Equal(Request(3), Read(8));

            peer.Close();
            WaitFor(() => !GlobalNet.IsConnected());
            Assert.Equal([NetClientState.CONNECTING, NetClientState.CONNECTED, NetClientState.DISCONNECTED], states);

            void WaitFor(Func<bool> condition) =>
                Assert.True(
                    SpinWait.SpinUntil(
                        () =>
                        {
                            host.Frame();
                            return condition();
                        },
                        TimeSpan.FromSeconds(30)
                    )
                );

            // Blocks without running frames, and throws if the connection ends early.
            byte[] Read(int count)
            {
                var bytes = new byte[count];
                wire.ReadExactly(bytes);
                return bytes;
            }
        });

    /// <summary>
    /// The length counts what follows it: two bytes of id and two of body, where 8 is the protobuf
    /// tag of field 1 as a varint.
    /// </summary>
    private static byte[] Request(byte mapType) => [4, 0, 0, 0, 200, 0, 8, mapType];

    private static byte[] Answer(ushort id, long room)
    {
        var packed = new MemoryStream();
        // The gzip stream must be closed before the length is taken, since closing writes its last
        // bytes.
        using (var gzip = new GZipStream(packed, CompressionMode.Compress, leaveOpen: true))
            gzip.Write([.. BitConverter.GetBytes(id), .. new Protocol.RoomDataResp { RoomId = room }.ToByteArray()]);
        return [.. BitConverter.GetBytes((int)packed.Length), .. packed.ToArray()];
    }
}
