/*
 * Checks that messages sent by the activity wait in a queue until the bridge's owner takes them
 * out with TryDequeueInbound. The tests cover a message sent in the middle of an outgoing call,
 * messages sent before a bridge exists, and messages sent from several threads while another
 * drains.
 */
using Engine.Android;

namespace Engine.Tests.Android;

public sealed class InboundMessageTests
{
    [Fact]
    public void AnswerSentFromAHandlerWaitsInTheQueueNotOnTheCallersStack()
    {
        var activity = new FakeAndroidActivity();
        // The handler runs while the call below is in progress, so its message is sent before that
        // call returns and must still be found in the queue afterwards.
        activity.SetHandler("ToAndroidCheckVersion", _ =>
        {
            activity.SendLater("main", "re_char_ge_android_CheckVersion", "ok");
            return null;
        });
        var bridge = new AndroidBridge(activity);
        Assert.False(bridge.TryDequeueInbound(out _));

        bridge.Call("ToAndroidCheckVersion");

        Assert.True(bridge.TryDequeueInbound(out InboundMessage m));
        Assert.Equal(new InboundMessage("main", "re_char_ge_android_CheckVersion", "ok"), m);
        Assert.False(bridge.TryDequeueInbound(out _));
    }

    [Fact]
    public void MessagesSentBeforeAttachArriveInOrderOnceABridgeTakesTheActivity()
    {
        var activity = new FakeAndroidActivity();
        activity.SendLater("main", "first", "1");
        activity.SendLater("main", "second", "2");
        // The first two messages precede the bridge, so they must be kept by the activity and come
        // out ahead of the third.
        var bridge = new AndroidBridge(activity);
        activity.SendLater("main", "third", "3");

        var methods = new List<string>();
        while (bridge.TryDequeueInbound(out InboundMessage m))
        {
            methods.Add(m.Method);
        }

        Assert.Equal(["first", "second", "third"], methods);
    }

    [Fact]
    public async Task MessagesFromManyThreadsAreAllQueuedOnce()
    {
        var activity = new FakeAndroidActivity();
        var bridge = new AndroidBridge(activity);
        const int Threads = 8;
        const int PerThread = 500;

        Task[] senders = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                activity.SendLater("main", "m", $"{t}:{i}");
            }
        })).ToArray();

        var seen = new HashSet<string>();
        void Drain()
        {
            while (bridge.TryDequeueInbound(out InboundMessage m))
            {
                // Add returns false for a value already seen, so a message delivered twice fails
                // here.
                Assert.True(seen.Add(m.Argument));
            }
        }

        // Drain while the senders run, as the frame loop would.
        while (!senders.All(s => s.IsCompleted))
        {
            Drain();
            await Task.Yield();
        }

        await Task.WhenAll(senders);
        // Messages may arrive between the loop's last drain and the senders' end; this drain
        // collects them before the count of 8 * 500 = 4000 is checked.
        Drain();
        Assert.Equal(Threads * PerThread, seen.Count);
    }
}
