/*
 * Setup binds a GameData record to the tile and fills whichever labels and image are set; until
 * then, icon loading and taps return without effect.
 */
namespace Tolvo.Tools.MoreGames;

/// <summary>One tile of the more-games grid: the game's icon and name; a tap opens its store page.</summary>
public class GameItem : Component
{
    public GameData? data;
    public bool isStatic;
    public Image? IconImage;
    public Label? GameName;
    public StyledLabel? GameNameStyledText;

    public virtual void Setup(GameData _data)
    {
        data = _data;
        if (GameName != null) GameName.text = _data.name;
        if (GameNameStyledText != null) GameNameStyledText.text = _data.name;
        LoadIcon();
    }

    public void LoadIcon()
    {
        if (data == null) return;
        if (data.iconData == null)
        {
            // The record's own download may still be running; a request for the same address then
            // joins it instead of fetching twice.
            GamesLoader.LoadImage(data.iconUrl, IconImage);
            return;
        }
        var tex = data.iconTexture;
        if (IconImage != null && tex != null) IconImage.sprite = tex.sprite;
    }

    public virtual void OnLinkClick()
    {
        if (data == null) return;
        // A blank link stops here, as there is no address to offer; a failure reported later
        // reaches AddressPopup through the callback.
        if (StoreLinks.Open(data.link, AddressPopup.Shown) || string.IsNullOrWhiteSpace(data.link)) return;
        var web = data.link.StartsWith("market://", StringComparison.OrdinalIgnoreCase) ? StoreLinks.WebPageOf(data.link) : data.link;
        if (web != null) AddressPopup.Shown(web);
    }

    /// <summary>Names follow the theme's text colour whenever the screen shows.</summary>
    public override void OnEnable()
    {
        var gc = GameController.instance;
        if (gc?.themeController == null) return;
        var c = gc.themeController.TextColor(gc.currentTheme);
        if (GameName != null) GameName.color = c;
        if (GameNameStyledText != null) GameNameStyledText.color = c;
    }
}
