/*
 * Checks the wire format of the LAN messages in memory, with no link or game running. The table of
 * cases pairs a NetCodec write call with the value the receiver must read back, and two theories
 * run over it: one reads the message whole, the other at every shorter length. Decode turns bytes
 * into a message by their code byte and hands back the reader's reason when it refuses. The
 * remaining tests feed hand-made bad bytes to the readers and check NetWriter and NetReader field
 * by field: text lengths, rotations, byte order and colour rounding.
 */
using Kickabout.Engine;
using Xunit;
using Msg = Kickabout.Kickabout.Msg;

namespace Kickabout.Game.Tests.Net;

public sealed class NetCodecTests
{
    /// <summary>
    /// The only names Known lets through when Decode reads an Sfx or Voice message. A new case that
    /// must read back needs its sound listed here, or it is refused as unknown.
    /// </summary>
    static readonly HashSet<string> sounds = new() { "ball_kick", "goal_net", "selwyn_laugh" };
    static bool Known(string name) => sounds.Contains(name);

    /// <summary>Decodes any reliable message or Pad by its code, as the dispatcher will.</summary>
    static (bool ok, object? msg, string why) Decode(ReadOnlySpan<byte> m)
    {
        // Without a first byte there is no code to switch on. The cut to 0 bytes ends here, and
        // the word "empty" gives it the reason that test asks for.
        if (!NetCodec.CodeOf(m, out var code)) return (false, null, "empty");
        bool ok;
        string why;
        object? msg;
        // Results are boxed to object so that one table can hold every message type. The expected
        // value is a separate instance, so the comparison needs message types that are equal by
        // value.
        switch (code)
        {
            case Msg.Hello: ok = NetCodec.TryHello(m, out var hello, out why); msg = hello; break;
            case Msg.Welcome: ok = NetCodec.TryWelcome(m, out var welcome, out why); msg = welcome; break;
            case Msg.Lobby: ok = NetCodec.TryLobby(m, out var lobby, out why); msg = lobby; break;
            case Msg.Start: ok = NetCodec.TryStart(m, out var start, out why); msg = start; break;
            case Msg.Sfx: ok = NetCodec.TrySfx(m, Known, out var sfx, out why); msg = sfx; break;
            case Msg.Voice: ok = NetCodec.TryVoice(m, Known, out var voice, out why); msg = voice; break;
            case Msg.Burst: ok = NetCodec.TryBurst(m, out var burst, out why); msg = burst; break;
            case Msg.Tap: ok = NetCodec.TryTap(m, out var tap, out why); msg = tap; break;
            case Msg.Card: ok = NetCodec.TryCard(m, out var card, out why); msg = card; break;
            // Rematch and Leave have no value to read out, so a fixed word stands for them. The
            // same word is the expected value in the table.
            case Msg.Rematch: ok = NetCodec.TryRematch(m, out why); msg = "rematch"; break;
            case Msg.Leave: ok = NetCodec.TryLeave(m, out why); msg = "leave"; break;
            case Msg.Smash: ok = NetCodec.TrySmash(m, out var smash, out why); msg = smash; break;
            case Msg.BreakGoal: ok = NetCodec.TryBreakGoal(m, out var goal, out why); msg = goal; break;
            case Msg.Pad: ok = NetCodec.TryPad(m, out var pad, out why); msg = pad; break;
            default: return (false, null, "unknown code");
        }
        // The out value of a refused message is thrown away here, so a half-read message can't be
        // mistaken for a result.
        return (ok, ok ? msg : null, why);
    }

    /// <summary>
    /// Must stay above the table: static fields are set in text order, and the expected values
    /// there read this one at once. All three numbers are exact in binary, so they can be compared
    /// without a tolerance.
    /// </summary>
    static readonly Vec3 at = new(1.5f, -0.25f, 30f);

    // Each case: how the sender builds it, and what the receiver must make of it.
    static readonly Dictionary<string, (Func<NetWriter, NetWriter> build, object expected)> cases = new()
    {
        ["hello"] = (w => NetCodec.WriteHello(w, "ALICE"), new HelloMsg("ALICE")),
        ["hello, name cleaned"] = (w => NetCodec.WriteHello(w, "  al-ice!\u0007"), new HelloMsg("ALICE")),
        ["hello, empty name"] = (w => NetCodec.WriteHello(w, ""), new HelloMsg("PLAYER")),
        ["welcome"] = (w => NetCodec.WriteWelcome(w, "BOB 2"), new WelcomeMsg("BOB 2")),
        ["lobby"] = (w => NetCodec.WriteLobby(w, 2, 3, 1), new LobbyMsg(2, 3, 1)),
        ["lobby, skin and role out of range"] = (w => NetCodec.WriteLobby(w, 200, 9, 7), new LobbyMsg(200, 3, 1)),
        ["start"] = (w => NetCodec.WriteStart(w, 1, 0, 0, "HOST", "GUEST"), new StartMsg(1, 0, 0, "HOST", "GUEST")),
        ["start, any role is a side"] = (w => NetCodec.WriteStart(w, 0, 255, 5, "h", "g"), new StartMsg(0, 3, 1, "H", "G")),
        ["sfx"] = (w => NetCodec.WriteSfx(w, "ball_kick", 0.8f, 1.25f), new SfxMsg("ball_kick", 0.8f, 1.25f)),
        ["sfx, loud and shrill"] = (w => NetCodec.WriteSfx(w, "goal_net", 7f, 100f), new SfxMsg("goal_net", 1f, NetCodec.MaxPitch)),
        ["voice"] = (w => NetCodec.WriteVoice(w, "selwyn_laugh", 0.9f), new VoiceMsg("selwyn_laugh", 0.9f)),
        ["voice stop"] = (w => NetCodec.WriteVoice(w, null, 0f), new VoiceMsg("", 0f)),
        ["burst"] = (w => NetCodec.WriteBurst(w, 2, at, 120, 1f, 0.5f, 0f, 0.25f), new BurstMsg(2, at, 120, 255, 128, 0, 64)),
        ["burst, too many"] = (w => NetCodec.WriteBurst(w, 1, at, 5000, 2f, -1f, float.NaN, 1f), new BurstMsg(1, at, NetCodec.MaxBurst, 255, 0, 0, 255)),
        ["burst, negative count"] = (w => NetCodec.WriteBurst(w, 3, at, -5, 0, 0, 0, 0), new BurstMsg(3, at, 0, 0, 0, 0, 0)),
        ["tap, action"] = (w => NetCodec.WriteTap(w, true, false, false), new TapMsg(true, false, false)),
        ["tap, special and beam"] = (w => NetCodec.WriteTap(w, false, true, true), new TapMsg(false, true, true)),
        ["card"] = (w => NetCodec.WriteCard(w, 7), new CardMsg(7)),
        ["rematch"] = (w => NetCodec.WriteRematch(w), "rematch"),
        ["leave"] = (w => NetCodec.WriteLeave(w), "leave"),
        ["smash"] = (w => NetCodec.WriteSmash(w, 1, 4, at, 2.5f), new SmashMsg(1, 4, at, 2.5f)),
        ["break goal"] = (w => NetCodec.WriteBreakGoal(w, at), new BreakGoalMsg(at)),
        ["pad"] = (w => NetCodec.WritePad(w, 0.5f, -0.25f), new PadMsg(0.5f, -0.25f)),
        ["pad, beyond the stick"] = (w => NetCodec.WritePad(w, 3f, -7f), new PadMsg(1f, -1f)),
        ["pad, not numbers"] = (w => NetCodec.WritePad(w, float.NaN, float.PositiveInfinity), new PadMsg(0f, 0f)),
    };

    /// <summary>
    /// Only the names go to xUnit, which shows them in the test's title; the write call and
    /// expected value are looked up again by name inside each test.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    /// <summary>
    /// Out-of-range values are part of the table, so this also pins what is clamped and what is
    /// not: a lobby sent as 200, 9, 7 reads back as 200, 3, 1, and a pad of 3, -7 as 1, -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_message_reads_back_as_sent_with_peer_values_made_safe(string name)
    {
        var (build, expected) = cases[name];
        var w = build(new NetWriter());
        var (ok, msg, why) = Decode(w.Written);
        Assert.True(ok, why);
        Assert.Equal(expected, msg);
    }

    /// <summary>
    /// Each proper prefix is tried, from nothing up to one byte short. A tap is two bytes, so it is
    /// cut to 0, refused as empty, and to 1, refused by TryTap. The full length is left out because
    /// it must be accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_cut_short_anywhere_is_refused_with_a_reason(string name)
    {
        var bytes = cases[name].build(new NetWriter()).Written.ToArray();
        for (int n = 0; n < bytes.Length; n++)
        {
            var (ok, _, why) = Decode(bytes.AsSpan(0, n));
            Assert.False(ok, $"{name} cut to {n} of {bytes.Length} bytes");
            Assert.NotEqual("", why);
        }
    }

    /// <summary>
    /// Byte 0 is the message code and the label names what is broken behind it. Text lengths come
    /// in groups of seven bits, low group first, with the high bit saying that more follow: 0x80,
    /// 0x01 means 0 + (1 &lt;&lt; 7) = 128, with two bytes left to read. In the 2^31 row the fifth
    /// group gives 8 &lt;&lt; 28, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("wrong code", new byte[] { 3, 1, 2, 3 }, Msg.Start)]
    [InlineData("smash group 2", new byte[] { 12, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, Msg.Smash)]
    [InlineData("burst effect 0", new byte[] { 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 1, 1, 1 }, Msg.Burst)]
    [InlineData("burst effect 4", new byte[] { 7, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 1, 1, 1 }, Msg.Burst)]
    [InlineData("break goal at NaN", new byte[] { 13, 0, 0, 0xC0, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0 }, Msg.BreakGoal)]
    [InlineData("name length of six groups", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 65 }, Msg.Hello)]
    [InlineData("name length past the end", new byte[] { 1, 0x80, 0x01, 65, 66 }, Msg.Hello)]
    [InlineData("name length of 2^31", new byte[] { 2, 0x80, 0x80, 0x80, 0x80, 0x08 }, Msg.Welcome)]
    [InlineData("unknown sound", new byte[] { 5, 3, 98, 97, 100, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x3F }, Msg.Sfx)]
    [InlineData("sound at infinite volume", new byte[] { 5, 8, 103, 111, 97, 108, 95, 110, 101, 116, 0, 0, 0x80, 0x7F, 0, 0, 0x80, 0x3F }, Msg.Sfx)]
    [InlineData("unknown voice", new byte[] { 6, 1, 120, 0, 0, 0x80, 0x3F }, Msg.Voice)]
    public void Garbled_bodies_are_refused_with_a_reason(string what, byte[] m, Msg asIf)
    {
        // Decoded as the message it claims to be (or is mistaken for), never as anything else.
        var (ok, _, why) = asIf == (Msg)m[0] ? Decode(m) : (NetCodec.TryStart(m, out _, out var w), null, w);
        Assert.False(ok, what);
        Assert.NotEqual("", why);
    }

    [Fact]
    public void A_name_of_ten_characters_costs_eleven_bytes()
    {
        // One byte of code, one of length and ten of text make 12. The length sits right behind
        // the code, at index 1.
        var w = NetCodec.WriteHello(new NetWriter(), "ABCDEFGHIJ");
        Assert.Equal(1 + 11, w.Length);
        Assert.Equal(10, w.Buffer[1]);
    }

    /// <summary>
    /// The rows stand on both sides of each step: 127 is the largest length in seven bits and 16383
    /// (2^14 - 1) the largest in fourteen, so 128 and 16384 each cost one byte more.
    /// </summary>
    [Theory]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(16383, 2)]
    [InlineData(16384, 3)]
    public void A_long_text_s_length_takes_seven_bits_a_byte(int chars, int lengthBytes)
    {
        var text = new string('x', chars);
        // The buffer starts at 16 bytes, far below the shortest text here, so the writer also has
        // to grow without losing what it holds.
        var w = new NetWriter(16).String(text);
        Assert.Equal(lengthBytes + chars, w.Length);
        var r = new NetReader(w.Written);
        Assert.Equal(text, r.String());
        Assert.True(r.Ok);
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// The component is scaled by 32767 and its fraction dropped: 0.99999 gives 32766.67 and is
    /// sent as 32766, -0.5 gives -16383.5 and is sent as -16383. The limits are symmetric, so
    /// -32768 is not used, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.00001f, 32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-1.00001f, -32767)]
    [InlineData(0.99999f, 32766)] // cut toward zero, not rounded
    [InlineData(-0.5f, -16383)]
    [InlineData(float.NaN, 0)]
    public void A_rotation_component_is_held_to_the_int16_range_and_cut_toward_zero(float c, short expected) =>
        Assert.Equal(expected, NetWriter.QComponent(c));

    /// <summary>
    /// The second row is not zero when sent but is on the wire: 0.00002 * 32767 is 0.66, cut to 0.
    /// Four zeros have no length to divide by, so the reader has to answer with the identity
    /// instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0.00002f, 0f)]
    public void A_rotation_of_next_to_no_length_reads_as_the_identity(float x, float y, float z, float w)
    {
        var bytes = new NetWriter().Q(new Quat(x, y, z, w)).Written.ToArray();
        var r = new NetReader(bytes);
        Assert.Equal(Quat.identity, r.Q());
        Assert.True(r.Ok);
    }

    [Fact]
    public void A_rotation_reads_back_unit_length_and_close_to_what_was_sent()
    {
        // A turn about a slanted axis gives four components that are not zero, so a swapped or
        // lost one shows up. One step on the wire is 1/32767, about 0.00003, which is why the
        // components are compared to four places.
        var q = Quat.AngleAxis(73f, new Vec3(0.3f, 1f, -0.2f).normalized);
        var bytes = new NetWriter().Q(q).Written.ToArray();
        var r = new NetReader(bytes);
        var back = r.Q();
        Assert.Equal(1f, MathF.Sqrt(back.x * back.x + back.y * back.y + back.z * back.z + back.w * back.w), 5);
        Assert.Equal(q.x, back.x, 4);
        Assert.Equal(q.y, back.y, 4);
        Assert.Equal(q.z, back.z, 4);
        Assert.Equal(q.w, back.w, 4);
        // A rotation with a component a hair above 1 keeps its sign.
        var edge = new NetReader(new NetWriter().Q(new Quat(0, 0, 0, 1.00002f)).Written);
        Assert.Equal(1f, edge.Q().w, 5);
    }

    [Fact]
    public void The_writer_starts_each_message_afresh_in_the_same_buffer()
    {
        var w = new NetWriter(16);
        NetCodec.WriteHello(w, "A VERY LONG NAME THAT GROWS THE BUFFER");
        // Taken after the first message, so growth during that one doesn't count. Since the array
        // is used again, bytes wanted beyond the next message must be copied out first, as ToArray
        // does.
        var buffer = w.Buffer;
        NetCodec.WriteTap(w, true, true, false);
        Assert.Same(buffer, w.Buffer);
        // Nothing of the longer hello may show: just the tap's code 8 and its flags, 1 for action
        // plus 2 for special.
        Assert.Equal(new byte[] { 8, 3 }, w.Written.ToArray());
    }

    [Fact]
    public void Fields_are_little_endian()
    {
        var w = new NetWriter().Int16(0x1234).Float(1f).Int32(-2);
        Assert.Equal(new byte[] { 0x34, 0x12, 0, 0, 0x80, 0x3F, 0xFE, 0xFF, 0xFF, 0xFF }, w.Written.ToArray());
    }

    /// <summary>
    /// The channel is held to 0..1, scaled by 255 and rounded, with ties going to the even byte.
    /// The clamp has to come before the cast, as 9 * 255 = 2295 doesn't fit a byte.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)] // 127.5: the tie goes to the even byte
    [InlineData(0.502f, 128)]
    [InlineData(1.5f / 255f, 2)] // 1.5 → 2
    [InlineData(2.5f / 255f, 2)] // 2.5 → 2
    [InlineData(-3f, 0)]
    [InlineData(9f, 255)]
    public void A_colour_channel_is_rounded_to_the_even_byte(float c, byte expected) => Assert.Equal(expected, NetCodec.ColourByte(c));
}
