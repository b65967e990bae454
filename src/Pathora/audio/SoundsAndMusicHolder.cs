/// <summary>
/// The player every screen and cell calls. Until the mixer sound system is in, it only records what was asked,
/// so the game and its tests can see which sounds were requested.
/// </summary>
public class SoundsAndMusicHolder : SingletonSelfCreator<SoundsAndMusicHolder>
{
    public override string prefabPath => "Prefabs/Managers/SoundsAndMusicHolder";

    /// <summary>Every sound requested, in order (for tests and diagnostics).</summary>
    public readonly List<SoundsConstant.Sounds> played = new();

    public void PlaySound(SoundsConstant.Sounds sound) => played.Add(sound);

    public void PlaySound(SoundsConstant.Sounds sound, float delay) => StartCoroutine(Delayed(sound, delay));

    IEnumerator<Wait> Delayed(SoundsConstant.Sounds sound, float delay)
    {
        yield return Wait.Seconds(delay);
        PlaySound(sound);
    }

    public void StopSound(SoundsConstant.Sounds sound) { }
}
