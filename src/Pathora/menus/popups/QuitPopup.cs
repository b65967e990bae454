using static PopupKit;

/// <summary>Escape on the title asks before the game closes: yes quits, no stays.</summary>
public static class QuitPopup
{
    public static GameObject Build(GameObject parent) =>
        Said.Keys(QuestionPopup(parent, "Quit", Application.Quit), "quit.title", "quit.body");
}
