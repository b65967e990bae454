using Tolvo.Tools.MoreGames;

namespace Pathora.Tests.Menus;

/// <summary>An address that cannot be opened on this computer is shown to the player instead of nothing.</summary>
public class AddressMessageTests
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.tolvo.pathora";

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_rate_button_shows_the_store_address_when_no_browser_opens_it(bool opens, bool messageShown)
    {
        using var w = new MenuWorld();
        var asked = new List<string>();
        // Notes each address asked for and gives the case's answer, so no browser starts during
        // the test.
        Application.urlOpener = u =>
        {
            asked.Add(u);
            return opens;
        };
        w.world.Step(120); // the title's row of buttons pops in
        w.Tap(w.Find(w.game.title, "RateButton"));
        // Holds in both cases: the address is tried once, and a failure does not lead to a second
        // try.
        Assert.Equal([StorePage], asked);
        Assert.Equal(messageShown, w.menu.addressMessage!.activeSelf);
        if (!messageShown) return;
        Assert.Contains(StorePage, w.menu.addressText!.text.Replace("\n", ""));

        // Escape (or its button) closes it; the title is still there.
        w.world.PressKey(KeyCode.Escape);
        // One Escape closes the message alone; were it also handled by the title, the quit
        // question would be open.
        Assert.False(w.menu.addressMessage.activeSelf);
        Assert.True(w.game.title.activeSelf);
        Assert.False(w.game.quit.activeSelf);
    }

    /// <summary>
    /// The first address is 61 characters long, so at width 20 it needs at least four lines. The
    /// second has a word longer than its width, which must be cut inside the word.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a/long/path/to/a/page?with=query&and=more", 20)]
    [InlineData("https://example.org/averyveryveryveryverylongwordwithoutbreaks", 16)]
    public void A_long_address_is_broken_into_lines_no_wider_than_asked_and_reads_whole_again(string address, int width)
    {
        var lines = AddressPopup.Lines(address, width).Split('\n');
        Assert.True(lines.Length > 1);
        // The lower limit of 1 rules out empty lines, the upper one lines that are too wide.
        Assert.All(lines, l => Assert.InRange(l.Length, 1, width));
        // Joined without a separator, so a hyphen or space added at a break, or a character lost
        // there, would show.
        Assert.Equal(address, string.Concat(lines));
    }

    /// <summary>
    /// The second case expects the id of a market link to be carried over into the store's web
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", "https://example.org/game")]
    [InlineData("market://details?id=org.example.other", "https://play.google.com/store/apps/details?id=org.example.other")]
    [InlineData("javascript:alert(1)", null)] // refused, and not shown as if it were a page
    [InlineData("", null)]
    public void Another_games_link_that_cannot_be_opened_is_shown_as_its_web_page(string link, string? shown)
    {
        using var w = new MenuWorld();
        Application.urlOpener = _ => false;
        var item = new GameObject(w.world.scene, "Item", w.game.moreGames).AddComponent<GameItem>();
        // The link is set directly on the item's data, and the click handler is called below
        // without a pointer, so no catalogue is needed.
        item.data = new GameData(new APIGameItem { name = "Other", gameThumb = "/o.png", platforms = "[]" }) { link = link };
        item.OnLinkClick();
        Assert.Equal(shown != null, w.menu.addressMessage!.activeSelf);
        // Only the end is compared, which leaves room for words before the address.
        if (shown != null) Assert.EndsWith(shown, w.menu.addressText!.text.Replace("\n", ""));
    }
}
