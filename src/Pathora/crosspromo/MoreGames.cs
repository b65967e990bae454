/// <summary>
/// The more-games screen. The games catalogue client is not part of this build yet: the screen says so and
/// offers the maker's store page, so the button never leads nowhere.
/// </summary>
public class MoreGames : Component
{
    public Label? status;
    public bool loadStarted;

    public void LoadGames()
    {
        loadStarted = true;
        Pathora.Platform.Log.Info("[MORE GAMES] the games catalogue is not available in this build");
        if (status != null) status.text = "More games from our studio are on their way.";
        // Nothing will load: end the waiting effect as a finished load would.
        MenuUI.instance?.OffLoadParticle();
    }
}
