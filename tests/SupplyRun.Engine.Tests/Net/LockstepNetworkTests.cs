using System.Globalization;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Net;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Net;

/// <summary>
/// A host in lockstep with the network sees every reply on the frame after its request, whatever the speed of
/// the machine, and the reply is made while the world is still as it was when the request went out.
/// </summary>
public sealed class LockstepNetworkTests : IDisposable
{
    private int mark;

    private readonly LoopbackHttpServer server;

    public LockstepNetworkTests() =>
        server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Reply(200, "OK", Volatile.Read(ref mark).ToString(CultureInfo.InvariantCulture)));

    public void Dispose() => server.Dispose();

    internal sealed class Sender : Behaviour
    {
        public string url = "";
        public bool sendNow;
        public HttpRequest? sent;

        protected override void Update()
        {
            if (sendNow)
            {
                sendNow = false;
                sent = HttpRequest.Get(url);
            }
        }
    }

    [Fact]
    public void A_request_sent_in_a_frame_is_answered_as_of_that_frame_and_seen_on_the_next()
    {
        Sender sender = null!;
        using var host = new HeadlessHost([new SceneDefinition("Test", () => sender = new GameObject("sender").AddComponent<Sender>())])
        {
            LockstepNetwork = true,
        };
        host.Boot();
        sender.url = server.BaseUrl + "/mark";
        host.Step();

        for (var i = 1; i <= 20; i++)
        {
            Volatile.Write(ref mark, i);
            sender.sendNow = true;
            host.Step();

            // The driver moves the world on between frames; the answer was made before it did.
            Volatile.Write(ref mark, -i);
            var request = sender.sent!;
            Assert.False(request.isDone);
            host.Step();
            Assert.True(request.isDone, $"request {i} not seen on the frame after it was sent");
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), request.text);
        }
    }
}
