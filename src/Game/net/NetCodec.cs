namespace Kickabout;

/// <summary>
/// The game messages' bodies, both ways. Encoders build into the one reused <see cref="NetWriter"/>;
/// decoders take a whole message (code byte first), read every field before judging it, and say why
/// they refuse one instead of throwing, because everything they read comes from the other phone.
/// Values the receiver would use as indexes or feed into the simulation are made safe here.
/// </summary>
public static class NetCodec
{
    public const int BallSkins = 4;
    /// <summary>A particle effect holds at most this many particles.</summary>
    public const int MaxBurst = 300;
    /// <summary>Pitches a relayed sound may ask for: wide enough for slow motion, never zero or negative.</summary>
    public const float MinPitch = 0.1f, MaxPitch = 4f;

    public const string WrongCode = "has another code";

    // ---- shared field encodings ----

    public static void WriteV3(NetWriter w, Vec3 v) => w.V3(v);
    public static Vec3 ReadV3(ref NetReader r) => r.V3();
    public static void WriteQ(NetWriter w, Quat q) => w.Q(q);
    public static Quat ReadQ(ref NetReader r) => r.Q();

    /// <summary>The message's code, or false for an empty message.</summary>
    public static bool CodeOf(ReadOnlySpan<byte> m, out Kickabout.Msg code)
    {
        code = m.Length > 0 ? (Kickabout.Msg)m[0] : 0;
        return m.Length > 0;
    }

    /// <summary>A colour channel as a byte: clamped to 0..1, times 255, ties to the even byte.</summary>
    public static byte ColourByte(float c)
    {
        if (!(c > 0)) return 0;
        if (c >= 1) return 255;
        return (byte)Math.Round(c * 255f, MidpointRounding.ToEven);
    }

    // ---- encoders ----

    public static NetWriter WriteHello(NetWriter w, string name) => w.Begin(Kickabout.Msg.Hello).String(name);
    public static NetWriter WriteWelcome(NetWriter w, string hostName) => w.Begin(Kickabout.Msg.Welcome).String(hostName);

    public static NetWriter WriteLobby(NetWriter w, int pick, int ball, int role) =>
        w.Begin(Kickabout.Msg.Lobby).Byte((byte)pick).Byte((byte)ball).Byte((byte)role);

    /// <summary>`role` is the host's lobby role: any non-zero value goes out as 1.</summary>
    public static NetWriter WriteStart(NetWriter w, int pick, int ball, int role, string hostName, string guestName) =>
        w.Begin(Kickabout.Msg.Start).Byte((byte)pick).Byte((byte)ball).Byte(role != 0 ? (byte)1 : (byte)0)
            .String(hostName).String(guestName);

    public static NetWriter WriteSfx(NetWriter w, string name, float volume, float pitch) =>
        w.Begin(Kickabout.Msg.Sfx).String(name).Float(volume).Float(pitch);

    /// <summary>A stopped voice goes out as an empty name.</summary>
    public static NetWriter WriteVoice(NetWriter w, string? name, float volume) =>
        w.Begin(Kickabout.Msg.Voice).String(name ?? "").Float(volume);

    /// <summary>Colour channels in 0..1 as they come from the effect.</summary>
    public static NetWriter WriteBurst(NetWriter w, int effect, Vec3 position, int count, float r, float g, float b, float a) =>
        w.Begin(Kickabout.Msg.Burst).Byte((byte)effect).V3(position).Int16((short)Math.Clamp(count, short.MinValue, short.MaxValue))
            .Byte(ColourByte(r)).Byte(ColourByte(g)).Byte(ColourByte(b)).Byte(ColourByte(a));

    public static NetWriter WriteTap(NetWriter w, bool action, bool special, bool selwyn) =>
        w.Begin(Kickabout.Msg.Tap).Byte(new TapMsg(action, special, selwyn).Bits);

    public static NetWriter WriteCard(NetWriter w, int index) => w.Begin(Kickabout.Msg.Card).Byte((byte)index);
    public static NetWriter WriteRematch(NetWriter w) => w.Begin(Kickabout.Msg.Rematch);
    public static NetWriter WriteLeave(NetWriter w) => w.Begin(Kickabout.Msg.Leave);

    public static NetWriter WriteSmash(NetWriter w, int group, int child, Vec3 position, float up) =>
        w.Begin(Kickabout.Msg.Smash).Byte((byte)group).Byte((byte)child).V3(position).Float(up);

    public static NetWriter WriteBreakGoal(NetWriter w, Vec3 position) => w.Begin(Kickabout.Msg.BreakGoal).V3(position);
    public static NetWriter WritePad(NetWriter w, float x, float y) => w.Begin(Kickabout.Msg.Pad).Float(x).Float(y);

    // ---- decoders ----

    static NetReader Open(ReadOnlySpan<byte> m, Kickabout.Msg code)
    {
        var r = new NetReader(m);
        if (r.Byte("code") != (byte)code && r.Ok) r.Reject(WrongCode);
        return r;
    }

    static bool Done(ref NetReader r, out string why)
    {
        why = r.Why ?? "";
        return r.Ok;
    }

    static bool Finite(float v) => float.IsFinite(v);
    static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    // A role from the other phone becomes 0 or 1 whatever byte it was, so 1 - role stays a side.
    static int Role(byte b) => b != 0 ? 1 : 0;
    static int Skin(byte b) => Math.Min((int)b, BallSkins - 1);

    public static bool TryHello(ReadOnlySpan<byte> m, out HelloMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Hello);
        var name = r.String("name");
        msg = new HelloMsg(NetNames.CleanName(name));
        return Done(ref r, out why);
    }

    public static bool TryWelcome(ReadOnlySpan<byte> m, out WelcomeMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Welcome);
        var name = r.String("name");
        msg = new WelcomeMsg(NetNames.CleanName(name));
        return Done(ref r, out why);
    }

    public static bool TryLobby(ReadOnlySpan<byte> m, out LobbyMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Lobby);
        byte pick = r.Byte("pick"), ball = r.Byte("ball"), role = r.Byte("role");
        msg = new LobbyMsg(pick, Skin(ball), Role(role));
        return Done(ref r, out why);
    }

    public static bool TryStart(ReadOnlySpan<byte> m, out StartMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Start);
        byte pick = r.Byte("pick"), ball = r.Byte("ball"), role = r.Byte("role");
        var host = r.String("host name");
        var guest = r.String("guest name");
        msg = new StartMsg(pick, Skin(ball), Role(role), NetNames.CleanName(host), NetNames.CleanName(guest));
        return Done(ref r, out why);
    }

    /// <summary>
    /// Only names the game's sound system knows are played: each new name would load a clip and stay
    /// in its cache for good, so a stranger's names are refused before they reach it.
    /// </summary>
    public static bool TrySfx(ReadOnlySpan<byte> m, Func<string, bool> knownSound, out SfxMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Sfx);
        var name = r.String("name");
        float volume = r.Float("volume"), pitch = r.Float("pitch");
        if (r.Ok && !(Finite(volume) && Finite(pitch))) r.Reject("has a volume or pitch that is not a number");
        if (r.Ok && !knownSound(name)) r.Reject("names an unknown sound");
        msg = r.Ok ? new SfxMsg(name, Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, MinPitch, MaxPitch)) : default;
        return Done(ref r, out why);
    }

    public static bool TryVoice(ReadOnlySpan<byte> m, Func<string, bool> knownSound, out VoiceMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Voice);
        var name = r.String("name");
        float volume = r.Float("volume");
        if (r.Ok && !Finite(volume)) r.Reject("has a volume that is not a number");
        if (r.Ok && name.Length > 0 && !knownSound(name)) r.Reject("names an unknown voice");
        msg = r.Ok ? new VoiceMsg(name, Math.Clamp(volume, 0f, 1f)) : default;
        return Done(ref r, out why);
    }

    public static bool TryBurst(ReadOnlySpan<byte> m, out BurstMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Burst);
        byte effect = r.Byte("effect");
        var at = r.V3("position");
        short count = r.Int16("count");
        byte cr = r.Byte("colour"), cg = r.Byte("colour"), cb = r.Byte("colour"), ca = r.Byte("colour");
        if (r.Ok && (effect < 1 || effect > 3)) r.Reject("has an unknown effect");
        if (r.Ok && !Finite(at)) r.Reject("has a position that is not a number");
        msg = r.Ok ? new BurstMsg(effect, at, Math.Clamp((int)count, 0, MaxBurst), cr, cg, cb, ca) : default;
        return Done(ref r, out why);
    }

    public static bool TryTap(ReadOnlySpan<byte> m, out TapMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Tap);
        byte bits = r.Byte("bits");
        msg = new TapMsg((bits & TapMsg.ActionBit) != 0, (bits & TapMsg.SpecialBit) != 0, (bits & TapMsg.SelwynBit) != 0);
        return Done(ref r, out why);
    }

    public static bool TryCard(ReadOnlySpan<byte> m, out CardMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Card);
        msg = new CardMsg(r.Byte("card"));
        return Done(ref r, out why);
    }

    public static bool TryRematch(ReadOnlySpan<byte> m, out string why)
    {
        var r = Open(m, Kickabout.Msg.Rematch);
        return Done(ref r, out why);
    }

    public static bool TryLeave(ReadOnlySpan<byte> m, out string why)
    {
        var r = Open(m, Kickabout.Msg.Leave);
        return Done(ref r, out why);
    }

    public static bool TrySmash(ReadOnlySpan<byte> m, out SmashMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Smash);
        byte group = r.Byte("group"), child = r.Byte("child");
        var at = r.V3("position");
        float up = r.Float("up");
        if (r.Ok && group > 1) r.Reject("has an unknown group");
        if (r.Ok && !(Finite(at) && Finite(up))) r.Reject("has a position that is not a number");
        msg = r.Ok ? new SmashMsg(group, child, at, up) : default;
        return Done(ref r, out why);
    }

    public static bool TryBreakGoal(ReadOnlySpan<byte> m, out BreakGoalMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.BreakGoal);
        var at = r.V3("position");
        if (r.Ok && !Finite(at)) r.Reject("has a position that is not a number");
        msg = r.Ok ? new BreakGoalMsg(at) : default;
        return Done(ref r, out why);
    }

    /// <summary>
    /// The guest's stick. NaN would pass through a clamp and poison the attacker's lateral motion and
    /// the ball, so anything not finite counts as a centred stick before the ±1 clamp.
    /// </summary>
    public static bool TryPad(ReadOnlySpan<byte> m, out PadMsg msg, out string why)
    {
        var r = Open(m, Kickabout.Msg.Pad);
        float x = r.Float("move"), y = r.Float("move");
        msg = r.Ok ? new PadMsg(Stick(x), Stick(y)) : default;
        return Done(ref r, out why);
    }

    static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
