/*
 * Generates inputs from one seeded random source, feeds each to the code under test and counts how
 * it ended. Run draws a target number, has the matching input builder make the bytes, then calls
 * the matching target method, which returns an Outcome or throws. Broken expectations are thrown
 * as Fault by Check, so Run counts them in the same catch as exceptions escaping the code under
 * test. The writer, the frame cutter and its inbox are reused across the whole run, and Cut clears
 * the last two before each stream.
 */
using System.Globalization;
using System.Text;
using Kickabout.Engine;
using Msg = Kickabout.Kickabout.Msg;

namespace Kickabout.NetFuzz;

/// <summary>
/// The fuzz core, shared by the console tool and the test suite's short run. Each input goes to one
/// target: a message decoder, the frame cutter (a stream of frames cut into arbitrary reads), the
/// discovery parser or the rotation reader. Inputs are random bytes or valid ones mutated. A crash is
/// an exception escaping the code under test, or an accepted result that breaks what the receiver
/// relies on (a NaN stick, a skin beyond the four, frames that differ from those sent).
/// </summary>
public static class Fuzzer
{
    public readonly record struct Result(long inputs, long crashes, long rejected, long accepted)
    {
        /// <summary>
        /// The invariant culture keeps the numbers in the same form on any machine, so a script can
        /// search for the line.
        /// </summary>
        public string Line => string.Create(CultureInfo.InvariantCulture, $"FUZZ inputs={inputs} crashes={crashes} rejected={rejected} accepted={accepted}");
    }

    enum Outcome { Rejected, Accepted }

    /// <summary>
    /// Having its own type puts "Fault" in the crash report, which tells a broken expectation from
    /// an exception thrown by the decoder itself.
    /// </summary>
    sealed class Fault(string what) : Exception(what);

    static readonly string[] soundNames = { "ball_kick", "goal_net", "ui_select", "selwyn_laugh", "vashko_shade_voice" };
    static readonly HashSet<string> sounds = new(soundNames, StringComparer.Ordinal);
    /// <summary>
    /// Stands in for the receiver's list of sounds: it is handed to the sound and voice decoders
    /// and used again to check the names they accept.
    /// </summary>
    static bool Known(string s) => sounds.Contains(s);

    /// <summary>
    /// The position in this array is the target number. A new message needs an entry here, a case
    /// in both Valid and Decode, and a higher Targets.
    /// </summary>
    static readonly Msg[] codes =
    {
        Msg.Hello, Msg.Welcome, Msg.Lobby, Msg.Start, Msg.Sfx, Msg.Voice, Msg.Burst, Msg.Tap,
        Msg.Card, Msg.Rematch, Msg.Leave, Msg.Smash, Msg.BreakGoal, Msg.Pad,
    };

    // Floats that have broken receivers before: not numbers, infinities, the extremes, signed zero.
    static readonly float[] nasty =
    {
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, float.Epsilon,
        -0f, 1f, -1f, 1.0000001f, 65535f, -32768.5f, BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)),
    };

    /// <summary>
    /// Must equal codes.Length + 3. With 14 codes, targets 0 to 13 are decoders, 14 is the cutter,
    /// 15 discovery and 16 rotation.
    /// </summary>
    const int Targets = 17; // the decoders, then the cutter, the discovery parser and the rotation reader

    /// <summary>
    /// The same seed and count repeat the same inputs in the same order, because only the input
    /// builders draw from the random source. For a count of zero or more, crashes, rejected and
    /// accepted add up to it.
    /// </summary>
    public static Result Run(long n, int seed, Action<string>? report = null)
    {
        var rng = new Random(seed);
        var w = new NetWriter();
        var cutter = new FrameCutter();
        var inbox = new Queue<byte[]>();
        long crashes = 0, rejected = 0, accepted = 0;
        for (long i = 0; i < n; i++)
        {
            int target = rng.Next(Targets);
            byte[] input;
            List<byte[]>? frames = null;
            int[]? cuts = null;
            // Inputs are built outside the try block, so an exception from a builder or from the
            // NetCodec writers ends the run and is not counted as a crash. The order of tests here
            // must match the one in the try block and in TargetName.
            if (target < codes.Length) input = MessageInput(rng, w, codes[target]);
            else if (target == codes.Length) input = StreamInput(rng, out frames, out cuts);
            else if (target == codes.Length + 1) input = DiscoveryInput(rng);
            else input = Bytes(rng, rng.Next(12));
            try
            {
                var o = target < codes.Length ? Decode(codes[target], input)
                    : target == codes.Length ? Cut(cutter, inbox, input, frames, cuts!)
                    : target == codes.Length + 1 ? Discover(input)
                    : Rotation(input);
                if (o == Outcome.Accepted) accepted++; else rejected++;
            }
            catch (Exception e)
            {
                crashes++;
                // The bytes are printed as hex so that one case can be replayed alone. A rerun
                // with the same seed also brings back the read sizes used for a stream.
                report?.Invoke("CRASH " + TargetName(target) + " " + e.GetType().Name + ": " + e.Message + " input=" + Convert.ToHexString(input));
            }
        }
        return new Result(n, crashes, rejected, accepted);
    }

    static string TargetName(int t) => t < codes.Length ? codes[t].ToString() : t == codes.Length ? "frames" : t == codes.Length + 1 ? "discovery" : "rotation";

    // ---- inputs ----

    static byte[] Bytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// One in four is a nasty value and the rest spread evenly from -2 to 2, so about half of those
    /// overshoot a range of -1 to 1.
    /// </summary>
    static float AnyFloat(Random rng) => rng.Next(4) == 0 ? nasty[rng.Next(nasty.Length)] : (float)(rng.NextDouble() * 4 - 2);

    static string AnyText(Random rng)
    {
        switch (rng.Next(6))
        {
            case 0: return "";
            case 1: return soundNames[rng.Next(soundNames.Length)];
            case 2: return new string('W', rng.Next(300)); // long enough for a two-byte length
            // Mixes an accented letter, two control characters and a surrogate pair, which is two
            // chars in the string but four bytes in UTF-8.
            case 3: return "élan\u0000\u0007-\uD83D\uDE00 x";
            default:
                var sb = new StringBuilder();
                int k = rng.Next(16);
                // Codes from 32 to 0x2FE stay below the surrogate range, so the text is valid
                // UTF-16, while those from 0x80 up take two bytes in UTF-8.
                for (int i = 0; i < k; i++) sb.Append((char)rng.Next(32, 0x2FF));
                return sb.ToString();
        }
    }

    /// <summary>
    /// Covers the edges of a byte and of a signed 16-bit number. The range from -40000 to 39999
    /// runs past both ends of the latter, -32768 and 32767.
    /// </summary>
    static int AnyInt(Random rng) => rng.Next(5) switch
    {
        0 => 0,
        1 => 255,
        2 => rng.Next(-40000, 40000),
        3 => short.MinValue,
        _ => rng.Next(256),
    };

    /// <summary>
    /// Well-formed in layout, though not always acceptable: the burst effect is drawn from 0 to 4
    /// and the smash group from 0 to 2, while Decode lets through only effects 1 to 3 and groups 0
    /// and 1.
    /// </summary>
    static byte[] Valid(Random rng, NetWriter w, Msg code)
    {
        // Drawn for every code, even those without a position. Moving it into the cases would
        // change the inputs that a given seed produces.
        var at = new Vec3(AnyFloat(rng), AnyFloat(rng), AnyFloat(rng));
        switch (code)
        {
            case Msg.Hello: NetCodec.WriteHello(w, AnyText(rng)); break;
            case Msg.Welcome: NetCodec.WriteWelcome(w, AnyText(rng)); break;
            case Msg.Lobby: NetCodec.WriteLobby(w, AnyInt(rng), AnyInt(rng), AnyInt(rng)); break;
            case Msg.Start: NetCodec.WriteStart(w, AnyInt(rng), AnyInt(rng), AnyInt(rng), AnyText(rng), AnyText(rng)); break;
            case Msg.Sfx: NetCodec.WriteSfx(w, AnyText(rng), AnyFloat(rng), AnyFloat(rng)); break;
            case Msg.Voice: NetCodec.WriteVoice(w, AnyText(rng), AnyFloat(rng)); break;
            case Msg.Burst: NetCodec.WriteBurst(w, rng.Next(5), at, AnyInt(rng), AnyFloat(rng), AnyFloat(rng), AnyFloat(rng), AnyFloat(rng)); break;
            case Msg.Tap: NetCodec.WriteTap(w, rng.Next(2) == 0, rng.Next(2) == 0, rng.Next(2) == 0); break;
            case Msg.Card: NetCodec.WriteCard(w, AnyInt(rng)); break;
            case Msg.Rematch: NetCodec.WriteRematch(w); break;
            case Msg.Leave: NetCodec.WriteLeave(w); break;
            case Msg.Smash: NetCodec.WriteSmash(w, rng.Next(3), AnyInt(rng), at, AnyFloat(rng)); break;
            case Msg.BreakGoal: NetCodec.WriteBreakGoal(w, at); break;
            case Msg.Pad: NetCodec.WritePad(w, AnyFloat(rng), AnyFloat(rng)); break;
        }
        // Copied out because the same writer serves the next message, and because Mutate may
        // change the array in place.
        return w.Written.ToArray();
    }

    static byte[] MessageInput(Random rng, NetWriter w, Msg code)
    {
        if (rng.Next(5) == 0)
        {
            var b = Bytes(rng, rng.Next(40));
            // Three in four of the non-empty random inputs get the right code in front, so that
            // the decoder has a chance to reach the fields behind it.
            if (b.Length > 0 && rng.Next(4) != 0) b[0] = (byte)code;
            return b;
        }
        var m = Valid(rng, w, code);
        int mutations = rng.Next(4); // a quarter stay valid, to exercise the checks on accepted values
        // Mutations stack, each working on the result of the last. Seven in eight spare the code
        // byte.
        for (int i = 0; i < mutations; i++) m = Mutate(rng, m, keepCode: rng.Next(8) != 0);
        return m;
    }

    /// <summary>
    /// Some cases edit the array in place and others return a new one, so callers must use the
    /// result and give up the array they passed in. keepCode shields the first byte from
    /// overwriting only: truncation and deletion can still remove it.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] m, bool keepCode)
    {
        int from = keepCode ? 1 : 0;
        switch (rng.Next(7))
        {
            case 0: // bit flips
                if (m.Length > from)
                    for (int k = rng.Next(1, 4); k > 0; k--) { int p = rng.Next(from, m.Length); m[p] ^= (byte)(1 << rng.Next(8)); }
                return m;
            case 1: // truncation
                // The new length runs from 0 to the full length, so the result may be empty or
                // unchanged.
                return m.AsSpan(0, rng.Next(m.Length + 1)).ToArray();
            case 2: // extension
                return m.Concat(Bytes(rng, rng.Next(1, 20))).ToArray();
            case 3: // a length prefix (or any byte) made huge, zero or continued
                if (m.Length > from) m[rng.Next(from, m.Length)] = (byte)(rng.Next(4) switch { 0 => 0x7F, 1 => 0x80, 2 => 0xFF, _ => 0 });
                return m;
            case 4: // a float slot overwritten with a nasty value
                if (m.Length >= from + 4)
                {
                    // The upper bound is exclusive, so the last start is Length - 4 and four bytes
                    // always fit. With 5 bytes and the code kept, the only start is 1, which
                    // covers bytes 1 to 4.
                    int p = rng.Next(from, m.Length - 3);
                    BitConverter.TryWriteBytes(m.AsSpan(p), nasty[rng.Next(nasty.Length)]);
                }
                return m;
            case 5: // extreme 16-bit numbers
                if (m.Length >= from + 2)
                {
                    int p = rng.Next(from, m.Length - 1);
                    BitConverter.TryWriteBytes(m.AsSpan(p), rng.Next(2) == 0 ? short.MaxValue : short.MinValue);
                }
                return m;
            default: // a stretch deleted from the middle
                if (m.Length < 2) return m;
                // At least one byte goes and the stretch never runs past the end: with 5 bytes and
                // a = 3, len is 1 or 2. Starting at 0 with the full length empties the message.
                int a = rng.Next(m.Length), len = rng.Next(1, m.Length - a + 1);
                return m.Take(a).Concat(m.Skip(a + len)).ToArray();
        }
    }

    /// <summary>Frames (with keepalives) as the sender writes them, or garbage, and the read sizes the line cuts them into.</summary>
    static byte[] StreamInput(Random rng, out List<byte[]>? frames, out int[] cuts)
    {
        var s = new List<byte>();
        frames = null;
        if (rng.Next(4) == 0) s.AddRange(Bytes(rng, rng.Next(200)));
        else
        {
            frames = new List<byte[]>();
            int count = rng.Next(1, 8);
            for (int i = 0; i < count; i++)
            {
                // A length of 0 is a keepalive. Rarely a body comes within two bytes of
                // FrameCutter.MaxBody, to test the upper limit; the others hold 1 to 299 bytes.
                int len = rng.Next(10) == 0 ? 0 : rng.Next(200) == 0 ? FrameCutter.MaxBody - rng.Next(3) : rng.Next(1, 300);
                var body = Bytes(rng, len);
                // Keepalives are left out of the expected list, since the cutter must deliver
                // nothing for them.
                if (len > 0) frames.Add(body);
                // The length goes low byte first: 299 is 0x012B and is written as 0x2B, 0x01.
                s.Add((byte)len);
                s.Add((byte)(len >> 8));
                s.AddRange(body);
            }
            if (rng.Next(3) == 0)
            {
                // A mutated stream: its frames can no longer be predicted, only survived.
                var m = Mutate(rng, s.ToArray(), keepCode: false);
                s = new List<byte>(m);
                frames = null;
            }
        }
        var c = new List<int>();
        int left = s.Count;
        while (left > 0)
        {
            // A third of the reads carry 1 to 3 bytes, which can split even the two-byte length.
            // The large ones can take in several frames at once. The pieces add up to the stream's
            // length, and Cut relies on that when slicing.
            int piece = Math.Min(left, rng.Next(3) == 0 ? rng.Next(1, 4) : rng.Next(1, 70000));
            c.Add(piece);
            left -= piece;
        }
        cuts = c.ToArray();
        return s.ToArray();
    }

    static byte[] DiscoveryInput(Random rng)
    {
        var prefix = rng.Next(3) switch { 0 => "ZQROOM|", 1 => "ZQFIND", _ => "" };
        // The prefix is followed by encoded text half the time and otherwise by up to 599 random
        // bytes, which need not be valid UTF-8.
        var b = Encoding.UTF8.GetBytes(prefix).Concat(rng.Next(2) == 0 ? Encoding.UTF8.GetBytes(AnyText(rng)) : Bytes(rng, rng.Next(600))).ToArray();
        return rng.Next(4) == 0 ? Mutate(rng, b, keepCode: false) : b;
    }

    // ---- targets ----

    static void Check(bool ok, string what)
    {
        if (!ok) throw new Fault(what);
    }

    static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
    /// <summary>
    /// Cleaning an accepted name again must change nothing, which shows that the decoder has
    /// already cleaned it.
    /// </summary>
    static bool Clean(string name) => NetNames.CleanName(name) == name && name.Length <= NetNames.MaxLength;

    /// <summary>
    /// Runs the decoder for the code and, if it accepts, checks the values against what the
    /// receiver relies on. A refusal is a normal outcome as long as it gives a reason.
    /// </summary>
    static Outcome Decode(Msg code, byte[] m)
    {
        bool ok;
        string why;
        switch (code)
        {
            case Msg.Hello:
                ok = NetCodec.TryHello(m, out var hello, out why);
                if (ok) Check(Clean(hello.name), "an unclean name");
                break;
            case Msg.Welcome:
                ok = NetCodec.TryWelcome(m, out var welcome, out why);
                if (ok) Check(Clean(welcome.hostName), "an unclean name");
                break;
            case Msg.Lobby:
                ok = NetCodec.TryLobby(m, out var lobby, out why);
                // "is 0 or 1" is one pattern and ends before the &&, so the role test does not
                // swallow the tests after it.
                if (ok) Check(lobby.ball is >= 0 and < NetCodec.BallSkins && lobby.role is 0 or 1 && lobby.pick is >= 0 and <= 255, "a skin or role out of range");
                break;
            case Msg.Start:
                ok = NetCodec.TryStart(m, out var start, out why);
                if (ok) Check(start.ball is >= 0 and < NetCodec.BallSkins && start.role is 0 or 1 && Clean(start.hostName) && Clean(start.guestName), "a bad start");
                break;
            case Msg.Sfx:
                ok = NetCodec.TrySfx(m, Known, out var sfx, out why);
                // Comparisons with NaN are false, so these range patterns also catch a volume or
                // pitch that is not a number.
                if (ok) Check(Known(sfx.name) && sfx.volume is >= 0 and <= 1 && sfx.pitch is >= NetCodec.MinPitch and <= NetCodec.MaxPitch, "a bad sound");
                break;
            case Msg.Voice:
                ok = NetCodec.TryVoice(m, Known, out var voice, out why);
                if (ok) Check((voice.name == "" || Known(voice.name)) && voice.volume is >= 0 and <= 1, "a bad voice");
                break;
            case Msg.Burst:
                ok = NetCodec.TryBurst(m, out var burst, out why);
                if (ok) Check(burst.effect is >= 1 and <= 3 && burst.count is >= 0 and <= NetCodec.MaxBurst && Finite(burst.position), "a bad burst");
                break;
            case Msg.Tap: ok = NetCodec.TryTap(m, out _, out why); break;
            case Msg.Card:
                ok = NetCodec.TryCard(m, out var card, out why);
                if (ok) Check(card.index is >= 0 and <= 255, "a card beyond a byte");
                break;
            case Msg.Rematch: ok = NetCodec.TryRematch(m, out why); break;
            case Msg.Leave: ok = NetCodec.TryLeave(m, out why); break;
            case Msg.Smash:
                ok = NetCodec.TrySmash(m, out var smash, out why);
                if (ok) Check(smash.group is 0 or 1 && Finite(smash.position) && float.IsFinite(smash.up), "a bad smash");
                break;
            case Msg.BreakGoal:
                ok = NetCodec.TryBreakGoal(m, out var goal, out why);
                if (ok) Check(Finite(goal.position), "a goal break at no place");
                break;
            case Msg.Pad:
                ok = NetCodec.TryPad(m, out var pad, out why);
                if (ok) Check(pad.x is >= -1 and <= 1 && pad.y is >= -1 and <= 1, "a stick beyond ±1 or not a number");
                break;
            // A code listed in codes but given no case here shows up as a crash in the report
            // instead of being passed over.
            default: throw new Fault("no decoder");
        }
        Check(ok || why.Length > 0, "refused without a reason");
        return ok ? Outcome.Accepted : Outcome.Rejected;
    }

    static Outcome Cut(FrameCutter cutter, Queue<byte[]> inbox, byte[] stream, List<byte[]>? frames, int[] cuts)
    {
        // Needed because the cutter is shared: an earlier stream may have ended in the middle of a
        // frame, been refused or thrown.
        cutter.Reset();
        inbox.Clear();
        int at = 0;
        bool ok = true;
        foreach (var piece in cuts)
        {
            if (!cutter.Feed(stream.AsSpan(at, piece), inbox, out var why))
            {
                Check(why.Length > 0, "refused without a reason");
                ok = false;
                // The rest of the stream is dropped after a refusal, so no more is fed until the
                // next Reset.
                break;
            }
            at += piece;
            Check(cutter.Length is >= 0 and < FrameCutter.Capacity, "a buffer beyond its size");
        }
        // Null frames mean raw or mutated bytes, where either outcome is fine. An intact stream
        // must be accepted whole.
        if (frames != null)
        {
            Check(ok, "a well-formed stream refused");
            // Zip stops at the shorter sequence, so the counts are compared first: with 3 frames
            // sent and 2 received, the pairs alone would all match.
            Check(inbox.Count == frames.Count && inbox.Zip(frames).All(p => p.First.AsSpan().SequenceEqual(p.Second)), "frames differ from those sent");
            Check(cutter.Length == 0, "bytes left over after whole frames");
        }
        return ok ? Outcome.Accepted : Outcome.Rejected;
    }

    static Outcome Discover(byte[] d)
    {
        var kind = Discovery.Parse(d, out var name);
        if (kind == Discovery.Kind.Room) Check(Clean(name), "an unclean room name");
        // Any kind but Other counts as accepted, while only a room has its name checked.
        return kind == Discovery.Kind.Other ? Outcome.Rejected : Outcome.Accepted;
    }

    static Outcome Rotation(byte[] b)
    {
        var r = new NetReader(b);
        var q = r.Q();
        if (!r.Ok) return Outcome.Rejected;
        float l = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        // Allows a rounding error of 0.001, so a length of 0.9995 passes and 0.998 does not. A NaN
        // length fails too, because the comparison is then false.
        Check(MathF.Abs(l - 1) < 1e-3f, "a rotation of length " + l.ToString(CultureInfo.InvariantCulture));
        return Outcome.Accepted;
    }
}
