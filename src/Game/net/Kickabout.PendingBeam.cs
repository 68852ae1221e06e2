namespace Kickabout;

// What the snapshot and the messages read of the replay and the purple beam, until those land.
public partial class Kickabout
{
    public readonly bool[] selwynUsed = new bool[2];
    public int selwynPhase;
    public float selwynT;
    public Node? selwyn, purple, trench;
    public Runner? selwynRun;
    public void Smash(Node t, Vec3 at, float up) { }
    public void BreakGoal(Vec3 at) { }
    public bool StartReplay() => false;
    public bool UpdateReplay(float udt) => false;
    public void RecordReplay(float w) { }
}
