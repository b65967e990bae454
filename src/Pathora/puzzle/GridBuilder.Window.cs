/// <summary>A desktop window changes shape: the grid is centred again for the new shape.</summary>
public partial class GridBuilder
{
    public override void OnEnable() => Screen.Resized += OnResized;

    public override void OnDisable() => Screen.Resized -= OnResized;

    void OnResized()
    {
        if (grid != null && grid.Length > 0) SetGridCenter();
    }
}
