namespace Kickabout.Content.World;

/// <summary>The text resources: the level file, the sky material and the post-processing profile.</summary>
public static class TextResources
{
    /// <summary>The characters that have models, so the only names a level may use.</summary>
    public static readonly string[] Roster = { "Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan" };

    // Places are (metres across, metres from the start line); the goal line is at 48 and the keeper at 47.1.
    // Fairness rules followed throughout: the ball runs at 12.5 m/s and steers at up to 8 m/s, so
    // consecutive crystals never ask for more than about half a metre across per metre forward;
    // crystals sit three metres or more from every defender's spot; four crystals light the fire.
    public const string Levels = """
# Kickabout levels. LEVEL n keeper / DEF who ability x y / ORB x y / SHIELD x y / END.
# x is metres across (+ right), y metres from the start line (0) to the goal line (48).
# An ability other than chase, clone, stretch or teleport means a plain defender ("none").

# 1: two plain defenders and a gentle line of crystals; the second stands in the middle, so a ball that only runs straight is tackled: steer round him.
LEVEL 1 Marlow
DEF Oswin none -3.5 18
DEF Vashko none 0.5 33
ORB 0 7
ORB 1.5 13
ORB 3 21
ORB 0 28
ORB -3 38
SHIELD -2 10
END

# 2: THE GAUNTLET - five plain defenders in a zig-zag corridor; weave the crystals between them.
LEVEL 2 Marlow
DEF Oswin none -3 12
DEF Vashko none 3 19
DEF Quillo none -0.5 26
DEF Dravik none 3 33
DEF Oswin none -3 40
ORB 1.8 8
ORB -1.8 15.5
ORB 1.8 22.5
ORB -1.8 29.5
ORB 1.8 36.5
SHIELD -6 21
END

# 3: the chaser - Vashko waits until you are past, then runs you down. Swerve when he lunges.
LEVEL 3 Marlow
DEF Vashko chase -3 8
DEF Oswin none 0.5 24
DEF Quillo none -3 36
ORB 0 6
ORB 2 14
ORB -1 20
ORB -3 28
ORB 1.5 38
SHIELD 3 17
END

# 4: clones - Vashko splits in three; only one of them is real.
LEVEL 4 Marlow
DEF Oswin none -3 10
DEF Vashko clone 1.5 20
DEF Dravik none -0.5 34
ORB -2 6
ORB 1 13
ORB -2 19
ORB 2 27
ORB 1.5 37
SHIELD 4 16
END

# 5: the stretching fist - Quillo punches at where you will be; change course after the launch.
LEVEL 5 Marlow
DEF Oswin none 3 12
DEF Vashko clone -2 22
DEF Quillo stretch 0 32
ORB -2 7
ORB 0 15
ORB 2 20
ORB -1 27
ORB 3 35
SHIELD -4 15
END

# 6: teleport - Dravik vanishes and reappears in front of you; watch for his mark and steer off it.
LEVEL 6 Marlow
DEF Oswin none -3 10
DEF Vashko chase 3 16
DEF Dravik teleport 0 30
ORB 0 5
ORB 2 12
ORB 0 19
ORB -3 26
ORB 0 33
SHIELD -2 22
END

# 7: everything at once.
LEVEL 7 Marlow
DEF Oswin chase 3 8
DEF Vashko clone -2 16
DEF Quillo stretch 2 26
DEF Dravik teleport -2 36
DEF Pellam none 3 42
ORB -1 6
ORB 1 11
ORB 3 17
ORB 5 24
ORB 2 32
SHIELD -4 20
END

# 8: Tolvan punches away every shot that is not on fire. The crystals lead down the left, clear of
# the defenders, so four of them light the fire in time; stay in the middle and they are out of reach.
LEVEL 8 Tolvan
DEF Oswin none 3 10
DEF Vashko clone 0 20
DEF Quillo stretch -3 31
ORB -2.6 6.5
ORB -5.6 12.5
ORB -7.5 17.5
ORB -7 23
ORB -7 29
SHIELD 4 17
END
""";

    public const string Sky = """
# Dusk over the stadium: deep blue overhead, a warm band low down where the sun is setting.
shader sky
top 0.09 0.15 0.36
horizon 1.0 0.6 0.34
ground 0.16 0.13 0.12
sun_size 0.035
""";

    public const string PostFx = """
# The stadium's global post-processing profile.
bloom_intensity 0.32
bloom_threshold 1.05
vignette 0.22
post_exposure 0.15
contrast 14
saturation 10
tonemap aces
""";
}
