/// <summary>F11 switches between the window and the full screen.</summary>
public sealed class WindowKeys : Component
{
    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11)) Application.ToggleFullscreen();
    }
}
