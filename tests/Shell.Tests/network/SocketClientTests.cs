/*
 * Drives the network manager's socket client against a local game server and checks the bytes on
 * the wire, the order of events and how a connection ends. Connect brings up a session and waits
 * until both ends know of it; after that a test sends from either side, runs frames with
 * PumpUntil, and compares the events recorded by the base fixture. Text commands such as /close,
 * /reset and /push make the server misbehave or flood on request. Socket work happens on other
 * threads, so an event and its log line can appear at different moments, and tests that need both
 * wait for both.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;
using Framework.Network;
using Quenmoor.DevServer;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Shell.Tests.Network;

public sealed class SocketClientTests : NetworkTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so the server is already listening
    /// when the fixture sets up the manager.
    /// </summary>
    private readonly GameServer _server = GameServer.Start();

    public override void Dispose()
    {
        // The base destroys the manager and with it the client's socket, so the server stops with
        // no client of the manager left.
        base.Dispose();
        _server.DisposeAsync().AsTask().Wait(WallLimit);
    }

    /// <summary>
    /// Returns once the server has accepted the session and the client's Connect event has been
    /// delivered. Sessions are counted from 1 on each server, and a null server means the one in
    /// the field. The second wait accepts any Connect already recorded, so a test that connects
    /// twice has to count them itself.
    /// </summary>
    private GameSession Connect(GameServer? server = null, int number = 1)
    {
        server ??= _server;
        Manager.SendConnect("127.0.0.1", server.Port);
        GameSession session = Await(server.WaitForSessionAsync(number, WallLimit));
        PumpUntil(() => SocketEvents.Any(e => e.Id == Protocal.Connect), "Connect");
        return session;
    }

    /// <summary>
    /// Drops everything up to and including the first Connect, and gives an empty array when there
    /// was none.
    /// </summary>
    private (int Id, string Text)[] EventsAfterConnect() => SocketEvents.SkipWhile(e => e.Id != Protocal.Connect).Skip(1).ToArray();

    [Fact]
    public void Connect_comes_first_and_sending_hi_writes_exactly_its_six_bytes()
    {
        GameSession session = Connect();
        Manager.SendNetMessage("hi");
        PumpUntil(() => Messages.Any(), "the echo");

        Assert.Equal((Protocal.Connect, string.Empty), SocketEvents.First());
        Assert.Equal(new (int, string)[] { (Protocal.Message, "hi") }, EventsAfterConnect());
        // A frame is a four-byte little-endian length followed by the text: 2, then h and i. The
        // lock is needed because the server adds to the list on its own threads.
        lock (session.RawReceived) Assert.Equal(new byte[] { 0x02, 0x00, 0x00, 0x00, 0x68, 0x69 }, session.RawReceived.ToArray());
    }

    [Fact]
    public void Connect_is_queued_before_a_message_that_arrives_in_the_same_frame()
    {
        // The server greets at once: both events are in the queue before the next frame.
        Manager.SendConnect("127.0.0.1", _server.Port);
        // Await blocks without running a frame, so nothing is drained while the greeting is on its
        // way.
        Await(_server.WaitForSessionAsync(1, WallLimit)).Send("welcome");
        PumpUntil(() => Messages.Any(), "the greeting");
        Assert.Equal(new (int, string)[] { (Protocal.Connect, ""), (Protocal.Message, "welcome") }, SocketEvents.ToArray());
    }

    [Theory]
    [InlineData("hello, 世界")]
    [InlineData("")]
    public void A_frame_split_at_every_byte_arrives_once_whole(string text)
    {
        GameSession session = Connect();
        session.SendSplit(GameSession.Frame(text));
        // The second message marks the end: once it is here, a duplicate of the split frame, or a
        // reader that lost its place, would show in the list. The empty text covers a frame that
        // is a length and nothing more.
        session.Send("after");
        PumpUntil(() => Messages.Contains("after"), "the frame after the split one");
        Assert.Equal(new[] { text, "after" }, Messages.ToArray());
    }

    [Fact]
    public void Two_frames_and_a_part_of_a_third_in_one_write_give_two_messages_then_the_third_when_complete()
    {
        GameSession session = Connect();
        byte[] third = GameSession.Frame("three");
        // The third frame has 4 + 5 = 9 bytes; the first five are its length and the letter t, so
        // the reader knows the size but lacks four bytes.
        session.SendRaw([.. GameSession.Frame("one"), .. GameSession.Frame("two"), .. third.AsSpan(0, 5)]);
        PumpUntil(() => Messages.Count() >= 2, "two messages");
        // The extra frames give a wrongly completed third message time to appear.
        PumpQuietly();
        Assert.Equal(new[] { "one", "two" }, Messages.ToArray());

        session.SendRaw(third[5..]);
        PumpUntil(() => Messages.Count() >= 3, "the third message");
        Assert.Equal(new[] { "one", "two", "three" }, Messages.ToArray());
    }

    [Fact]
    public void A_frame_larger_than_one_read_is_assembled()
    {
        GameSession session = Connect();
        // 5000 numbers of five digits make 25,000 characters, and as each number is different, a
        // lost or swapped piece changes the text.
        string big = string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)));
        session.Send(big);
        PumpUntil(() => Messages.Any(), "the large message");
        Assert.Equal(big, Assert.Single(Messages));
    }

    [Theory]
    [InlineData("/negative", "negative")]
    [InlineData("/oversize", "above the limit")]
    public void A_bad_length_ends_the_connection_with_exception(string command, string reason)
    {
        GameSession session = Connect();
        // The echo shows that the connection worked, and the later comparison that a message
        // delivered before the bad length is kept.
        Manager.SendNetMessage("before");
        PumpUntil(() => Messages.Any(), "the echo before the bad frame");
        Manager.SendNetMessage(command);
        // The reader thread queues the event before it logs why: wait for both.
        PumpUntil(() => SocketEvents.Any(e => e.Id == Protocal.Exception) && Logged(LogLevel.Error, "Connection was closed by the server:>"), "Exception");
        Assert.True(Finished(session.Ended));

        Assert.Equal(new (int, string)[] { (Protocal.Message, "before"), (Protocal.Exception, "") }, EventsAfterConnect());
        Assert.True(Logged(LogLevel.Error, "Connection was closed by the server:>"));
        Assert.True(Logged(LogLevel.Error, reason));
        Assert.True(Logged(LogLevel.Error, " Distype:>Exception"));
    }

    [Fact]
    public void An_oversized_length_is_refused_at_the_configured_limit_without_waiting_for_its_payload()
    {
        // The limit is inclusive: a payload of exactly 1000 bytes passes. The raw bytes after it
        // are the length 0x03E9, which is 1001, with no payload behind them, so the exception has
        // to come from the length alone.
        GameConst.Apply(GameConst.Settings with { MaxFrameBytes = 1000 });
        GameSession session = Connect();
        session.Send(new string('a', 1000));
        session.SendRaw([0xE9, 0x03, 0x00, 0x00]);
        PumpUntil(() => SocketEvents.Any(e => e.Id == Protocal.Exception), "Exception");
        Assert.Equal(new[] { new string('a', 1000) }, Messages.ToArray());
    }

    [Fact]
    public void A_peer_that_never_reads_ends_the_connection_as_exception_once_the_queue_is_full()
    {
        const int limit = 1 << 20;
        GameConst.Apply(GameConst.Settings with { MaxSendQueueBytes = limit });
        Connect();
        // The server stops reading, so sent data fills the kernel's buffers first and then the
        // client's own queue.
        Manager.SendNetMessage("/deaf");
        string chunk = new('x', 64 * 1024);
        // Counts what the whole process has allocated so far, not what is alive, so memory already
        // collected still shows in the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        int sent = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Some sixteen chunks of 64 KiB fill the 1 MiB queue once the kernel takes no more. The
        // number of sends needed depends on the system's buffers, so the loop ends on the event or
        // the time limit, not on a count.
        while (!SocketEvents.Any(e => e.Id == Protocal.Exception))
        {
            Assert.True(clock.Elapsed < WallLimit, $"no Exception after {sent} messages");
            Manager.SendNetMessage(chunk);
            sent++;
            Step();
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        PumpUntil(() => Logged(LogLevel.Error, " Distype:>Exception"), "the log line written after the event");

        Assert.Equal(Protocal.Exception, EventsAfterConnect().Last().Id);
        Assert.True(Logged(LogLevel.Error, $"more than {limit} bytes wait to be sent (MaxSendQueueBytes)"));
        Assert.True(Logged(LogLevel.Error, " Distype:>Exception"));
        // What the kernel buffers plus the queue: far below what the sends added up to before the bound.
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MiB allocated");
        // After the exception the client counts as not connected, so a send is logged and does not
        // throw.
        Manager.SendNetMessage("after");
        Assert.True(Logged(LogLevel.Error, "client.connected----->>false"));
    }

    [Fact]
    public void One_message_larger_than_the_queue_fails_its_send_naming_the_setting_and_the_connection_stays()
    {
        const int limit = 1 << 20;
        GameConst.Apply(GameConst.Settings with { MaxSendQueueBytes = limit });
        Connect();
        // Such a message could not fit even in an empty queue, so the caller gets the error at
        // once; in the test with the unread peer it is the waiting total that ends the connection.
        var e = Assert.Throws<InvalidOperationException>(() => Manager.SendNetMessage(new string('x', 2 * limit)));
        Assert.Equal($"the message of {2 * limit} bytes is larger than MaxSendQueueBytes ({limit} bytes, the most that may wait to be sent): it was not sent and the connection stays open", e.Message);
        // Half the limit fits, so this send must be accepted on the same connection.
        Manager.SendNetMessage(new string('y', limit / 2));
        for (int i = 0; i < 20; i++) Step();
        Assert.DoesNotContain(SocketEvents, x => x.Id is Protocal.Exception or Protocal.Disconnect);
        Assert.False(Logged(LogLevel.Error, "client.connected----->>false"));
    }

    [Fact]
    public void The_server_closing_gives_disconnect_and_the_bytes_read_log()
    {
        Connect();
        Manager.SendNetMessage("/close");
        // Disconnect, not Exception, is the event for an orderly close, where a read returns no
        // bytes.
        PumpUntil(() => SocketEvents.Any(e => e.Id == Protocal.Disconnect), "Disconnect");
        PumpQuietly();

        Assert.Equal(new (int, string)[] { (Protocal.Disconnect, "") }, EventsAfterConnect());
        Assert.True(Logged(LogLevel.Error, "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));

        Manager.SendNetMessage("lost");
        Assert.True(Logged(LogLevel.Error, "client.connected----->>false"));
    }

    [Fact]
    public void A_reset_gives_exception()
    {
        Connect();
        Manager.SendNetMessage("/reset");
        // Waits for either kind of ending, so a wrong one fails in the comparison below and not as
        // a timeout.
        PumpUntil(() => SocketEvents.Any(e => e.Id is Protocal.Exception or Protocal.Disconnect), "the lost connection");
        Assert.Equal(new (int, string)[] { (Protocal.Exception, "") }, EventsAfterConnect());
    }

    [Fact]
    public void Sending_while_idle_logs_and_writes_nothing()
    {
        // Both overloads, text and ByteBuffer, must take the same path: one log line each, no
        // exception and no connection.
        Manager.SendNetMessage("nobody listens");
        Manager.SendNetMessage(new ByteBuffer());
        PumpQuietly(5);
        Assert.Equal(2, LogEntries.Count(e => e.Level == LogLevel.Error && e.Message == "client.connected----->>false"));
        Assert.Empty(LuaCalls);
        Assert.Equal(0, _server.AcceptedCount);
    }

    [Fact]
    public void An_unknown_host_logs_host_invalid_and_queues_nothing()
    {
        // The invalid top-level domain is reserved and does not resolve, so the attempt fails at
        // the name lookup and the port does not matter. Unlike a refused connection, this queues
        // no event.
        Manager.SendConnect("no-such-host.invalid", 9);
        PumpQuietly(5);
        Assert.True(Logged(LogLevel.Error, "Network socket host invalid"));
        Assert.Empty(LuaCalls);
    }

    [Fact]
    public void A_refused_connection_is_queued_as_exception()
    {
        // Binding to port 0 lets the system pick a free port; after Stop nothing listens there, so
        // a connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        Manager.SendConnect("127.0.0.1", port);
        // The completion thread queues the event before it logs, so wait for both.
        PumpUntil(() => SocketEvents.Any() && Logged(LogLevel.Error, "refused"), "the failed connection's event and its log line");
        Assert.Equal(new (int, string)[] { (Protocal.Exception, "") }, SocketEvents.ToArray());
    }

    [Fact]
    public async Task A_NewConnection_starts_empty_and_the_old_one_no_longer_reaches_the_client()
    {
        await using GameServer second = GameServer.Start();
        GameSession old = Connect();
        // Half a frame on the old connection, then a switch to the second server.
        byte[] pending = GameSession.Frame("from the old connection");
        // Seven bytes are the length and three letters, which leaves the old connection in the
        // middle of a frame.
        old.SendRaw(pending[..7]);
        PumpQuietly(5);

        Manager.SendConnect("127.0.0.1", second.Port);
        GameSession fresh = await second.WaitForSessionAsync(1, WallLimit);
        // The helper's Connect is already recorded, so the switch is complete at the second one.
        PumpUntil(() => SocketEvents.Count(e => e.Id == Protocal.Connect) == 2, "the second Connect");
        // Completes the old frame and adds another. Either would appear as a message if the old
        // reader still delivered, and leftover bytes carried over would spoil the new server's
        // first frame.
        old.SendRaw(pending[7..]);
        old.Send("old again");
        fresh.Send("new");
        PumpUntil(() => Messages.Any(), "the new server's message");
        PumpQuietly();

        Assert.Equal(new[] { "new" }, Messages.ToArray());
        Assert.True(Finished(old.Ended), "the old connection stays open");
        // Replacing a connection is not reported as losing it: the old socket closes without an
        // event.
        Assert.DoesNotContain(SocketEvents, e => e.Id is Protocal.Exception or Protocal.Disconnect);
    }

    [Fact]
    public void ByteBuffer_send_writes_its_bytes_as_one_frame_and_closes_the_buffer()
    {
        GameSession session = Connect();
        var buffer = new ByteBuffer();
        buffer.WriteString("ab");
        Manager.SendNetMessage(buffer);
        PumpUntil(() => session.Received.Count == 1, "the server to read the frame");
        // The outer length 4 covers what WriteString produced: a two-byte length 2 and the letters
        // a and b.
        lock (session.RawReceived) Assert.Equal(new byte[] { 4, 0, 0, 0, 2, 0, 0x61, 0x62 }, session.RawReceived.ToArray());
        // Sending closes the buffer, so a caller cannot write to it or use it again afterwards.
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(1));
    }

    [Fact]
    public void Many_sends_arrive_whole_and_in_order()
    {
        GameSession session = Connect();
        // The filler grows from 0 to 299 characters and starts over, so frames of many sizes
        // follow one another; the index in front makes each text unique.
        var sent = Enumerable.Range(0, 2000).Select(i => "m" + i + new string('x', i % 300)).ToArray();
        foreach (string text in sent) Manager.SendNetMessage(text);
        PumpUntil(() => Messages.Count() == sent.Length, "every echo");
        // The server's list shows the order of sending, the echoes below the order of receiving.
        Assert.Equal(sent, session.Received.ToArray());
        Assert.Equal(sent, Messages.ToArray());
    }

    [Fact]
    public void The_chat_room_reaches_the_client_from_another_player()
    {
        Connect();
        Manager.SendNetMessage("/join");
        // The own join has to be complete before the other player connects, or the two notices
        // could come with their numbers swapped.
        PumpUntil(() => Messages.Any(), "the join notice");
        // A plain TcpClient writes the frames itself, because the manager holds one connection at
        // a time.
        using var other = new TcpClient();
        other.Connect(IPAddress.Loopback, _server.Port);
        other.GetStream().Write(GameSession.Frame("/join"));
        other.GetStream().Write(GameSession.Frame("hello room"));
        PumpUntil(() => Messages.Contains("hello room"), "the other player's line");
        Assert.Equal(new[] { "joined 1", "joined 2", "hello room" }, Messages.ToArray());
    }

    [Fact]
    public void Destroying_the_manager_closes_the_socket_and_logs()
    {
        GameSession session = Connect();
        Quenmoor.Engine.Scene.SceneObject.Destroy(Manager.SceneObject);
        // The destruction is carried out by the frame, which is why the socket is checked only
        // after this step.
        Step();
        Assert.True(Finished(session.Ended), "the server still sees the connection");
        Assert.True(Logged(LogLevel.Info, "~NetworkManager was destroy"));
        PumpQuietly(5);
        // Closing by our own side must not look like a lost connection to the scripts.
        Assert.DoesNotContain(SocketEvents, e => e.Id is Protocal.Exception or Protocal.Disconnect);
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void The_drain_delivers_every_pushed_frame_in_order_at_most_one_frame_after_it_arrived()
    {
        const int count = 100_000;
        Connect();
        Manager.SendNetMessage($"/push {count} 100");
        long received = 0;
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Three bounds: all messages in, too many frames, or 60 seconds. A stalled push therefore
        // ends the loop and fails at the count below.
        while (received < count && frames < 200_000 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Read before the step, as these are the events the coming frame has to deliver.
            long arrivedBefore = NetworkManager.AcceptedEvents;
            Step();
            frames++;
            received = Messages.LongCount();
            // Everything accepted before this frame was handed to the scripts within it. One read of both counts:
            // a worker may accept more between two reads.
            (long accepted, int pending) = NetworkManager.EventCounts;
            // Accepted minus pending is what has been delivered. With 500 accepted before the
            // frame, and 520 accepted and 15 pending after it, 505 were delivered, which covers
            // the 500.
            Assert.True(accepted - pending >= arrivedBefore);
        }
        Assert.Equal(count, received);
        int i = 0;
        // Each text is compared with the payload for its position, so a swap or a duplicate fails
        // even when the total is right.
        foreach (string text in Messages) Assert.Equal(GameSession.PushPayload(i++, 100), text);
    }
}
