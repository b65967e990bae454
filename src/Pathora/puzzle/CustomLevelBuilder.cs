using System.Globalization;

/// <summary>
/// The designers' level-list player: plays a prepared list of levels one after another. While the stored switch
/// under <see cref="newLogic"/> is 1, a completed level plays the next entry instead of the normal progression.
/// The four label arrays are read at the same index.
/// </summary>
public class CustomLevelBuilder : Singleton<CustomLevelBuilder>
{
    public Label?[] dificulty = [];
    public Label?[] level = [];
    public Label?[] levelNumber = [];
    public Label?[] color = [];
    public int levelId;
    public GameObject? holder;
    public string newLogic = "CustomLevelLoadLogic";

    /// <summary>Entries that have all four labels.</summary>
    public int EntryCount => Math.Min(Math.Min(dificulty?.Length ?? 0, level?.Length ?? 0), Math.Min(levelNumber?.Length ?? 0, color?.Length ?? 0));

    public void PlayLevel()
    {
        if (levelId < 0 || levelId >= EntryCount
            || dificulty[levelId] == null || level[levelId] == null || levelNumber[levelId] == null || color[levelId] == null)
        {
            Pathora.Platform.Log.Warning("CustomLevelBuilder.PlayLevel: entry " + levelId.ToString(CultureInfo.InvariantCulture)
                + " is not in the list of " + EntryCount.ToString(CultureInfo.InvariantCulture) + " levels; nothing is played");
            return;
        }
        holder?.SetActive(false);
        GridBuilder.instance?.LoadLevel(dificulty[levelId]!.text, level[levelId]!.text, levelNumber[levelId]!.text, color[levelId]!.text);
        levelId++;
    }

    /// <summary>Toggles the stored switch between 0 and 1 and logs the new value.</summary>
    public void SetcastomLevelLogic()
    {
        int value = Math.Abs(PlayerPrefs.GetInt(newLogic, 0) - 1);
        PlayerPrefs.SetInt(newLogic, value);
        Pathora.Platform.Log.Info(PlayerPrefs.GetInt(newLogic, 0).ToString(CultureInfo.InvariantCulture));
    }
}
