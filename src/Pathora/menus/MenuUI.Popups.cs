/// <summary>
/// The popups over the screens: which are open, the small ones opened and closed from buttons, the waiting effect,
/// and the one-time notice that progress cannot be saved.
/// </summary>
public partial class MenuUI
{
    /// <summary>The message with an address that could not be opened, and its text.</summary>
    public GameObject? addressMessage;
    public StyledLabel? addressText;
    /// <summary>A message the player must see (progress not saved, a level not loaded), its texts and what follows it.</summary>
    public GameObject? noticeMessage;
    public StyledLabel? noticeHeading, noticeText;
    public Action? noticeThen;
    bool _toldCannotSave;
    /// <summary>The gameplay screen's pause menu.</summary>
    public GameObject? pauseMenu;
    /// <summary>The first start's question about usage statistics.</summary>
    public GameObject? sharingQuestion;

    /// <summary>Every popup root, so Escape and "close" can find the one on top.</summary>
    public IEnumerable<GameObject?> Popups => [nextLevelUI, buyHintsPopup, internetError, freeHint, freeHintX15, willYouRateForUs, waitBeforeAddHintPopup, addressMessage, noticeMessage, pauseMenu, difficultyComplete, sharingQuestion];

    /// <summary>Whether any popup is open over the screen (asked every frame, so it builds no list).</summary>
    public bool PopupOpen =>
        Open(nextLevelUI) || Open(buyHintsPopup) || Open(internetError) || Open(freeHint) || Open(freeHintX15)
        || Open(willYouRateForUs) || Open(waitBeforeAddHintPopup) || Open(addressMessage) || Open(noticeMessage) || Open(pauseMenu) || Open(difficultyComplete) || Open(sharingQuestion);

    static bool Open(GameObject? popup) => popup is { activeSelf: true };

    public void LoadParticleEffect(bool on)
    {
        if (on) loadParticle?.Play();
        else loadParticle?.Stop();
    }

    public void OffLoadParticle()
    {
        moreGamesWasLoad = true;
        if (moreGamesUI != null && moreGamesUI.activeInHierarchy) loadParticle?.Stop();
    }

    public void OpenInternetError() => Show(internetError);

    /// <summary>The pause button of the gameplay screen.</summary>
    public void OpenPauseMenu() => Show(pauseMenu);

    public void Resume() => Hide(pauseMenu);

    /// <summary>Clears the line back to the start cell, as pressing the start cell does, and goes on playing.</summary>
    public void RestartLevel()
    {
        Hide(pauseMenu);
        GameController.instance?.RestartLine();
    }

    public void OpenBuyHintPopup() => Show(buyHintsPopup);

    /// <summary>
    /// Tells the player once a run, as soon as no other popup is in the way, that progress cannot be saved and
    /// where the folder is; the store keeps trying by itself. One field read a frame while all is well.
    /// </summary>
    void WatchSaving()
    {
        if (_toldCannotSave || PlayerPrefs.SaveProblem is not { } why || PopupOpen) return;
        _toldCannotSave = true;
        Pathora.Platform.Log.Info("Progress cannot be saved (" + why + "); the player is told");
        TellCannotSave(why, DataFolder.Path);
    }

    // Apart from the check above, which runs every frame: the words' closure is made only when there is something to tell.
    static void TellCannotSave(string why, string folder) =>
        NoticePopup.Show(NoticePopup.CannotSaveHeading, texts => NoticePopup.CannotSaveText(texts, why, folder));
}
