namespace Kickabout;

public partial class Kickabout
{
    /// <summary>
    /// One recorded moment of an attempt: the local pose of every recorded node (its scale too: the
    /// fist's arm stretches by it) and which actors were visible. The ring's frames are made once per actor set and overwritten in place.
    /// </summary>
    public sealed class ReplayFrame
    {
        /// <summary>Recording clock (world seconds since the attempt began).</summary>
        public float t;
        public Vec3[] pos;
        public Quat[] rot;
        public Vec3[] scl;
        public bool[] shown;

        public ReplayFrame(int nodes, int actors)
        {
            pos = new Vec3[nodes];
            rot = new Quat[nodes];
            scl = new Vec3[nodes];
            shown = new bool[actors];
        }

        public bool Fits(int nodes, int actors) => pos.Length == nodes && rot.Length == nodes && scl.Length == nodes && shown.Length == actors;
    }
}
