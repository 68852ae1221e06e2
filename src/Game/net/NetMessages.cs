namespace Kickabout;

// The bodies of the game's messages as the receiver gets them: decoded whole and checked, so the
// dispatcher only acts on messages that were read to their last field.

public readonly record struct HelloMsg(string name);

public readonly record struct WelcomeMsg(string hostName);

/// <summary>`ball` is already within the four skins and `role` is 0 or 1; `pick` is the caller's to bound.</summary>
public readonly record struct LobbyMsg(int pick, int ball, int role);

/// <summary>As <see cref="LobbyMsg"/>, with both players' names cleaned.</summary>
public readonly record struct StartMsg(int pick, int ball, int role, string hostName, string guestName);

public readonly record struct SfxMsg(string name, float volume, float pitch);

/// <summary>An empty name stops the voice.</summary>
public readonly record struct VoiceMsg(string name, float volume);

/// <summary>`effect` is 1 spark, 2 shock or 3 smoke; `count` is within what an effect can hold.</summary>
public readonly record struct BurstMsg(int effect, Vec3 position, int count, byte r, byte g, byte b, byte a);

public readonly record struct TapMsg(bool action, bool special, bool selwyn)
{
    public const byte ActionBit = 1, SpecialBit = 2, SelwynBit = 4;
    public byte Bits => (byte)((action ? ActionBit : 0) | (special ? SpecialBit : 0) | (selwyn ? SelwynBit : 0));
}

/// <summary>The index as sent; the receiver clamps it to its own card list.</summary>
public readonly record struct CardMsg(int index);

/// <summary>`group` is 0 (the barriers) or 1 (the goal boards); the child index is the receiver's to bound.</summary>
public readonly record struct SmashMsg(int group, int child, Vec3 position, float up);

public readonly record struct BreakGoalMsg(Vec3 position);

/// <summary>A finite stick within ±1 on each axis.</summary>
public readonly record struct PadMsg(float x, float y);
