/// <summary>Plays the click sound when its button is clicked, and shrinks the button a little while pressed on it.</summary>
public class UIButtonsSound : Component, IPointerEnterHandler, IPointerExitHandler
{
    public bool onClickSizeZero;
    bool _shrunk;

    public override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(TaskOnClick);
    }

    public void TaskOnClick()
    {
        SoundsAndMusicHolder.instance?.PlaySound(SoundsConstant.Sounds.ClickSound);
        transform.localScale = new Vector3(1, 1, 0);
        if (onClickSizeZero) transform.localScale = new Vector3(0, 0, 0);
        _shrunk = onClickSizeZero;
    }

    // Touch semantics: "enter" comes while the pointer is pressed on the button.
    public void OnPointerEnter(PointerEventData e)
    {
        _shrunk = false;
        transform.localScale = new Vector3(0.9f, 0.9f, 0);
    }

    // The release after a click also counts as leaving; a button shrunk to nothing by its click stays so.
    public void OnPointerExit(PointerEventData e)
    {
        if (!_shrunk) transform.localScale = new Vector3(1, 1, 0);
    }
}
