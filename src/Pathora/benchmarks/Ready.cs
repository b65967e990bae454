namespace Pathora.Benchmarks;

/// <summary>--bench ready: from process start until a click on each title button would act on it.</summary>
sealed partial class WindowBenchmarks
{
    /// <summary>
    /// Whether a click on the button's centre would act on it now: a press there, through the event system as a
    /// player's (so it ends an entrance under way), reaches the button; the release lands away from it, so nothing is clicked.
    /// </summary>
    bool WouldAct(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        var t = b.gameObject.transform;
        var centre = System.Numerics.Vector2.Transform(t.rect.center, t.LocalToScreen());
        var events = _game.menu.scene.eventSystem;
        events.Handle(centre, true);
        var reached = false;
        for (var hit = events.currentHit; hit != null && !reached; hit = hit.parent) reached = hit == b.gameObject;
        events.Handle(new System.Numerics.Vector2(-10000, -10000), false);
        return reached;
    }

    IEnumerator<bool> Ready()
    {
        var buttons = _game.title.GetComponentsInChildren<Button>();
        var since = new double[buttons.Count];
        Measured("ready");
        while (true)
        {
            bool all = buttons.Count > 0;
            for (int i = 0; i < buttons.Count; i++)
            {
                if (since[i] == 0 && WouldAct(buttons[i])) since[i] = SinceStart();
                all &= since[i] > 0;
            }
            if (all) break;
            yield return true;
        }
        for (int i = 0; i < buttons.Count; i++) Print("title-ready-ms-" + buttons[i].gameObject.name, since[i]);
        Print("title-ready-ms", SinceStart());
        Print("title-buttons", buttons.Count);
    }
}
