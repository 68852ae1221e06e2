namespace Kickabout;

public partial class Kickabout
{
    /// <summary>
    /// Every defending character on the pitch (and every fake clone) is one record; the controller's
    /// defenders list owns them and their scene nodes. Timers at -1 are idle.
    /// </summary>
    public sealed class Defender
    {
        public Node t = null!;
        public Node? ring;
        public Runner? run;
        public PlayerBody? body;
        public float slideT = -1;
        public float recoverT;
        public float windupT = -1;
        public Vec3 slideDir;
        public Vec3 home;
        public Vec3 slideStart;
        public Vec3 vel;
        public float slideDur;
        public float recoverDur;
        public float windupDur;
        public float slideScale;
        public float reactT;
        public bool knocked;
        public Vec3 fly;
        public float spin;
        public string who = "";
        public Ability ability;
        public Vec2 layout;
        public bool fake;
        public bool hidden;
        public bool split;
        public bool moved;
        public float chargeT = -1;
        public float lungeT = -1;
        public float cooldown;
        public float tpT;
        public int uses;
        public int tpPhase;
        public List<Defender> clones = new();
        public Defender? owner;
        public Node? arm;
        public Node? fist;
        public int fistPhase;
        /// <summary>The fist out now was turned away by the ball's protection; it no longer grabs.</summary>
        public bool fistParried;
        public float fistLen;
        public float fistReach;
        public Vec3 shoulder;
        public Vec3 fistDir;
        public Vec3 armPrevA;
        public Vec3 armPrevB;
        public Vec3 appear;
        public Node? mark;
        public Quat markBase;
        public Vec3 markScale;
    }
}
