/*
 * Changes the language while a popup is open and checks that its composed texts follow. Each test
 * opens the popup in one language, calls Said.Choose on the scene, then builds the expected
 * sentence from PlayerLanguage.Texts with the same keys and values. The texts have to be fetched
 * after the switch, since they belong to the language current at that moment.
 */
using Pathora.Tests.Menus;

namespace Pathora.Tests.Language;

/// <summary>A popup open when the language changes, whose texts are put together from keys and values, speaks the new language at once.</summary>
public class OpenPopupLanguageTests
{
    /// <summary>
    /// Looks through inactive children too, so a hidden label is found; a path that does not exist
    /// throws.
    /// </summary>
    static string Text(GameObject root, string path) => root.Find(path)!.GetComponentInChildren<StyledLabel>(true)!.text;

    [Fact]
    public void A_notice_that_progress_cannot_be_saved_is_said_again_in_the_language_picked_while_it_is_open()
    {
        using var w = new MenuWorld(() =>
        {
            // English comes from the desktop's tag here, not from a saved choice, as this store
            // cannot be used.
            PlayerLanguage.UseSystemTag(() => "en-US");
            // The store's name holds a folder: nothing can be read from it or saved over it this run.
            Directory.CreateDirectory(Path.Combine(DataFolder.Path, PlayerPrefs.FileName));
            // Makes the preferences meet the folder that now stands where their file should be.
            PlayerPrefs.Reload();
        });
        var notice = w.menu.noticeMessage!;
        w.Until(() => notice.activeSelf);
        Assert.Equal("Progress cannot be saved", w.menu.noticeHeading!.text);

        Said.Choose(w.world.scene, Languages.ByCode("ru"));
        var ru = PlayerLanguage.Texts;
        Assert.Equal(ru["notice.cannotSave.title"], w.menu.noticeHeading.text);
        // The folder's path is broken into lines of 34 as the popup does it; without the same
        // breaks the texts would differ.
        Assert.Equal(ru.Format("notice.cannotSave.unreadable", ("folder", AddressPopup.Lines(DataFolder.Path, 34))), w.menu.noticeText!.text);
        // If the Russian file lacked the key, both sides above would fall back to English and
        // still agree. This line catches that.
        Assert.DoesNotContain("could not be read", w.menu.noticeText.text);
        w.AcceptNotice();
        Assert.False(notice.activeSelf);
    }

    [Fact]
    public void The_end_of_a_difficulty_an_address_that_did_not_open_and_a_card_follow_a_change_while_open()
    {
        using var w = new MenuWorld(() => PlayerLanguage.Choose(Languages.English), catalogueAds: false);
        var moment = w.menu.difficultyComplete!.GetComponent<DifficultyComplete>()!;
        // Opens the moment for the first difficulty with nothing solved, hence the 0 of 90
        // expected in the body below.
        moment.Open(0);
        w.world.Step(40);
        Assert.Equal("Beginner complete", moment.heading!.text);
        var englishBody = moment.body!.text;

        Said.Choose(w.world.scene, Languages.ByCode("de"));
        var de = PlayerLanguage.Texts;
        Assert.Equal(de.Format("difficultyDone.title", ("difficulty", de["difficulty.Beginner"])), moment.heading.text);
        // The heading names the difficulty just ended, the button the one after it.
        Assert.Equal(de.Format("difficultyDone.play", ("difficulty", de["difficulty.Easy"])), moment.playLabel!.text);
        Assert.NotEqual(englishBody, moment.body.text);
        // Two formats nested: the sentence about solved puzzles is made first and then put in as a
        // value of the body.
        Assert.Equal(de.Format("difficultyDone.body", ("solved", de.Format("difficultyDone.someSolved", ("solved", 0), ("total", 90))), ("clean", 0)), moment.body.text);
        moment.gameObject.SetActive(false);

        AddressPopup.Shown("https://games.example/page?id=7");
        Assert.True(w.menu.addressMessage!.activeSelf);
        Said.Choose(w.world.scene, Languages.ByCode("ja"));
        var ja = PlayerLanguage.Texts;
        // Only the sentence around the address is translated; the address itself must come through
        // unchanged.
        Assert.Equal(ja.Format("address.body", ("address", "https://games.example/page?id=7")), w.menu.addressText!.text);
        Assert.Equal(ja["address.title"], Text(w.menu.addressMessage, "Panel/Heading"));
        w.menu.addressMessage.SetActive(false);

        // "How to play" opens from the settings; its card is put together when it opens.
        CellCards.instance!.ShowHowToPlay();
        w.world.Step(40);
        var cards = CellCards.instance;
        Assert.Equal(ja["basics.title"], cards.title.text);
        // Goes from Japanese to Spanish with the first card still open, so title, body and button
        // must all be replaced.
        Said.Choose(w.world.scene, Languages.ByCode("es"));
        var es = PlayerLanguage.Texts;
        Assert.Equal(es["basics.title"], cards.title.text);
        Assert.Equal(es["basics.text"], cards.body.text);
        Assert.Equal(es["next"], cards.main.GetComponentInChildren<StyledLabel>(true)!.text);
    }
}
