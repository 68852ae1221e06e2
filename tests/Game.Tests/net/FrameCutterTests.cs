/*
 * Checks that FrameCutter turns a byte stream, however it is split, back into whole message
 * bodies. Frame puts a two-byte length, low byte first, before a body, and Feed queues each
 * completed body while keeping an unfinished rest for the next call. A length of zero is a
 * keepalive and queues nothing. Feed returns false with a reason when a length can never fit.
 */
using Xunit;
namespace Kickabout.Game.Tests.Net;

public sealed class FrameCutterTests
{
    /// <summary>
    /// The seed shifts the byte pattern, so bodies that got mixed up or moved would not compare
    /// equal.
    /// </summary>
    static byte[] Body(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();

    // Three frames with a keepalive between the first two; the middle one is long enough for its
    // length's high byte to matter.
    static readonly byte[][] bodies = { Body(3, 1), Body(300, 2), Body(1, 3) };

    static byte[] Stream()
    {
        var s = new List<byte>();
        s.AddRange(Framed(bodies[0]));
        s.AddRange(new byte[] { 0, 0 });
        s.AddRange(Framed(bodies[1]));
        s.AddRange(Framed(bodies[2]));
        return s.ToArray();
    }

    static byte[] Framed(byte[] body)
    {
        var f = new byte[body.Length + 2];
        FrameCutter.Frame(body, f);
        return f;
    }

    [Fact]
    public void A_stream_split_at_every_byte_gives_the_same_frames_in_order()
    {
        var stream = Stream();
        // Both ends are included, so one of the two feeds is empty at cut 0 and at the full
        // length. Other cuts fall inside a length prefix, a body or the keepalive.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var c = new FrameCutter();
            var got = new Queue<byte[]>();
            Assert.True(c.Feed(stream.AsSpan(0, cut), got, out _));
            Assert.True(c.Feed(stream.AsSpan(cut), got, out _));
            Assert.Equal(bodies, got.ToArray());
            Assert.Equal(0, c.Length);
        }
    }

    [Fact]
    public void Two_frames_and_a_third_s_first_byte_queue_two_and_the_third_completes_later()
    {
        var stream = Stream().Skip(5 + 2).ToArray(); // from the 300-byte frame on
        var c = new FrameCutter();
        var got = new Queue<byte[]>();
        // The final 4 is only the low byte of a length, so it has to wait in the cutter. The next
        // feed begins with the high byte 0, which makes the length 4 and takes 9, 8, 7, 6 as the
        // body.
        var first = Framed(bodies[1]).Concat(Framed(bodies[2])).Concat(new byte[] { 4 }).ToArray();
        Assert.True(c.Feed(first, got, out _));
        Assert.Equal(new[] { bodies[1], bodies[2] }, got.ToArray());
        Assert.Equal(1, c.Length);
        got.Clear();
        Assert.True(c.Feed(new byte[] { 0, 9, 8, 7, 6 }, got, out _));
        Assert.Equal(new[] { new byte[] { 9, 8, 7, 6 } }, got.ToArray());
        Assert.True(stream.Length > 0);
    }

    [Fact]
    public void A_length_the_buffer_can_never_hold_is_refused_at_once()
    {
        var c = new FrameCutter();
        var got = new Queue<byte[]>();
        // 65535 body bytes never fit beside their prefix in 65536: waiting for them would stall for good.
        Assert.False(c.Feed(new byte[] { 0xFF, 0xFF, 1 }, got, out var why));
        Assert.Equal("frame too long", why);
        Assert.Empty(got);
    }

    [Fact]
    public void The_longest_body_still_fits_whole()
    {
        var body = Body(FrameCutter.MaxBody, 5);
        var c = new FrameCutter();
        var got = new Queue<byte[]>();
        var stream = Framed(body);
        // After 1000 bytes the frame is still incomplete, so the cutter must hold them and accept
        // the rest without refusing the length.
        Assert.True(c.Feed(stream.AsSpan(0, 1000), got, out _));
        Assert.True(c.Feed(stream.AsSpan(1000), got, out _));
        Assert.Equal(body, Assert.Single(got));
    }
}
