namespace Kickabout;

/// <summary>A character's animation state as it travels in a snapshot: the action clip by slot and the runner's clocks.</summary>
public struct RunnerNet
{
    /// <summary>The action clip's slot, -1 for none.</summary>
    public sbyte slot;
    public float actionTime, actionRate, segFrom, segTo, speed, runTime, dive, handShake;

    public const int Size = 33;

    public readonly void Write(NetWriter w) =>
        w.SByte(slot).Float(actionTime).Float(actionRate).Float(segFrom).Float(segTo).Float(speed).Float(runTime).Float(dive).Float(handShake);

    public static RunnerNet Read(ref NetReader r) => new()
    {
        slot = r.SByte("clip"),
        actionTime = r.Float("clip time"),
        actionRate = r.Float("clip rate"),
        segFrom = r.Float("slice"),
        segTo = r.Float("slice"),
        speed = r.Float("speed"),
        runTime = r.Float("run time"),
        dive = r.Float("dive"),
        handShake = r.Float("shake"),
    };

    public readonly bool Finite =>
        float.IsFinite(actionTime) && float.IsFinite(actionRate) && float.IsFinite(segFrom) && float.IsFinite(segTo) &&
        float.IsFinite(speed) && float.IsFinite(runTime) && float.IsFinite(dive) && float.IsFinite(handShake);
}
