namespace Services.Ads;

/// <summary>
/// The house ads' creatives: the maker's other games from the games catalogue, through the same client as the
/// more-games screen. Games without a store link for this computer are left out, and so is this game.
/// </summary>
public sealed class CatalogueAdInventory : IHouseAdInventory
{
    public string currentGameName = "Pathora";

    public async Task<IReadOnlyList<HouseAdListing>> ListAsync(CancellationToken token)
    {
        APIGames catalogue;
        try
        {
            catalogue = await GamesLoader.LoadGamesDataAsync(token).ConfigureAwait(false);
        }
        catch (CatalogueException e)
        {
            throw new HouseAdException(CodeOf(e), e.Message, e);
        }
        var listings = new List<HouseAdListing>();
        foreach (var game in catalogue.games)
        {
            if (string.IsNullOrEmpty(game.name) || game.name == currentGameName) continue;
            var link = StoreLink(game);
            if (link == null) continue;
            listings.Add(new HouseAdListing(game.name, link, game.GetIconUrl()));
        }
        return listings;
    }

    public async Task<Sprite> LoadIconAsync(HouseAdListing listing, CancellationToken token)
    {
        // Without a token the client shares one download among concurrent loads of the same icon.
        var icon = await GamesLoader.LoadIconAsync(listing.iconUrl).WaitAsync(token).ConfigureAwait(false);
        if (icon == null) throw new HouseAdException(HouseAdErrors.IconUnusable, "the icon of " + listing.name + " could not be downloaded or is not an image");
        return icon.ToTexture().sprite;
    }

    /// <summary>The link of the game's store entry for this computer, as the more-games screen picks it.</summary>
    static string? StoreLink(APIGameItem game)
    {
        var wanted = GameData.CurrentPlatform.ToString();
        foreach (var p in game.ParsePlatforms())
            if ((p.platform ?? "").Replace(' ', '_') == wanted && !string.IsNullOrWhiteSpace(p.link)) return p.link;
        return null;
    }

    static int CodeOf(CatalogueException e)
    {
        if (e.Message == GamesLoader.NotConfigured) return HouseAdErrors.NotConfigured;
        if (e.InnerException is HttpRequestException) return HouseAdErrors.NoConnection;
        if (e.Message.StartsWith("HTTP/", StringComparison.Ordinal)) return HouseAdErrors.ServerError;
        if (e.Message.StartsWith("no answer", StringComparison.Ordinal)) return HouseAdErrors.TimedOut;
        return HouseAdErrors.BrokenCatalogue;
    }
}
