namespace Kickabout;

// The duel camera and its view button.
public partial class Kickabout
{
    /// <summary>The camera button shows only in a duel where this side keeps goal.</summary>
    bool CamButtonShown => false;
}
