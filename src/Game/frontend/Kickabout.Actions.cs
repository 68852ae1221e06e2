namespace Kickabout;

// What the screens' actions do. A screen answers at most one action per GUI pass, and it is carried
// out at once, inside that pass.
public partial class Kickabout
{
    public void Handle(Screens.Act act)
    {
        if (HandleSettings(act)) return;
        switch (act)
        {
            case Screens.Act.None:
                return;
            case Screens.Act.Sound when settingsOpen:
                Progress.Sound = !Progress.Sound;
                return;
            case Screens.Act.Play:
                GoMap();
                return;
            case Screens.Act.Sound:
                Progress.Sound = !Progress.Sound;
                return;
            case Screens.Act.Back:
                if (net || link != null) LeaveNet();
                GoMenu();
                return;
            case Screens.Act.Resume:
                SetPaused(false);
                return;
            case Screens.Act.Retry:
                // What the pause held belongs to the attempt or the run given up.
                Sfx.EndHold();
                SetPaused(false);
                // A LAN phone never restarts on its own: the match belongs to both phones.
                if (InLanSession) return;
                if (duel)
                {
                    // Only an attempt not yet recorded starts again; after the result there is nothing to retry.
                    if (state is "CARD" or "READY" or "PLAY") BeginDuelAttempt();
                    return;
                }
                Restart();
                return;
            case Screens.Act.Map:
                Sfx.EndHold();
                SetPaused(false);
                if (net) LeaveNet();
                if (duel) GoMenu();
                else GoMap();
                return;
            case Screens.Act.Next:
                if (duel)
                {
                    StartTolvan();
                    return;
                }
                NextLevel();
                return;
            case Screens.Act.Level:
                if (ui != null) StartLevel(ui.picked);
                return;

            case Screens.Act.DuelBall:
                if (!IsLanGuest) lobbyRole = 0;
                return;
            case Screens.Act.DuelDefence:
                if (!IsLanGuest) lobbyRole = 1;
                return;
            case Screens.Act.LobbyPrev:
                if (!IsLanGuest) LobbyStep(-1);
                return;
            case Screens.Act.LobbyNext:
                if (!IsLanGuest) LobbyStep(1);
                return;
            case Screens.Act.LobbyBall:
                if (!IsLanGuest) BallStep();
                return;

            case Screens.Act.Rematch:
                if (net) NetRematch();
                else StartDuel(match.firstAttacker);
                return;
            case Screens.Act.Start:
                if (net) NetStart();
                else StartDuel(lobbyRole);
                return;
            case Screens.Act.Lan:
                GoLan();
                return;
            case Screens.Act.Host:
                NetHost();
                return;
            case Screens.Act.Join:
                if (ui != null) NetJoin(ui.picked);
                return;
            case Screens.Act.NameEdit:
                EditName();
                return;
        }
    }
}
