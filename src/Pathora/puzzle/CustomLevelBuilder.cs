/// <summary>
/// The level-list player of the authoring tools (Part 2.8). MINIMAL VERSION for the puzzle issue: level completion
/// in authoring flow calls <see cref="PlayLevel"/>, which only counts the call; the authoring issue completes it.
/// </summary>
public class CustomLevelBuilder : Singleton<CustomLevelBuilder>
{
    public string newLogic = "CustomLevelLoadLogic";
    public int levelId;
    public int playLevelCalls;

    public void PlayLevel()
    {
        playLevelCalls++;
        Pathora.Platform.Log.Info("CustomLevelBuilder.PlayLevel (stand-in): list entry " + levelId);
        levelId++;
    }
}
