namespace Kickabout;

// What the screens' actions do.
public partial class Kickabout
{
    public void Handle(Screens.Act act)
    {
        switch (act)
        {
            case Screens.Act.None: return;
            case Screens.Act.Play: GoMap(); return;
            case Screens.Act.Sound: Progress.Sound = !Progress.Sound; return;
            case Screens.Act.Back: GoMenu(); return;
            case Screens.Act.Resume: SetPaused(false); return;
            case Screens.Act.Retry: SetPaused(false); StartLevel(level); return;
            case Screens.Act.Map: SetPaused(false); GoMap(); return;
            case Screens.Act.Next: NextLevel(); return;
            case Screens.Act.Level: StartLevel(picked); return;
        }
    }
}
