/// <summary>
/// Music and sounds go quiet while the window is not in front (out of focus or minimised), unless the player chose
/// "Sound in the background", and come back where they were when it returns.
/// </summary>
public sealed class BackgroundSound : Component
{
    /// <summary>The stored choice: 1 keeps the sound playing while the window is away; off unless chosen.</summary>
    public const string Key = "SoundInBackground";

    bool _focused = true, _minimised;

    public static bool KeepsPlaying => PlayerPrefs.GetInt(Key, 0) == 1;

    public static void SetKeepsPlaying(bool on)
    {
        PlayerPrefs.SetInt(Key, on ? 1 : 0);
        if (Scene.Current?.FindObjectOfType<BackgroundSound>() is { } b) b.Apply();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        _focused = hasFocus;
        Apply();
    }

    public override void OnApplicationPause(bool paused)
    {
        _minimised = paused;
        Apply();
    }

    void Apply() => Audio.held = (!_focused || _minimised) && !KeepsPlaying;
}
