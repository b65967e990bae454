using System.Text.Json.Serialization;

/// <summary>
/// The game's JSON records, their metadata made at build time: the release build is trimmed, and a trimmed build
/// has no reflection to read or write them with.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(SaveLevel))]
[JsonSerializable(typeof(SavePassing))]
[JsonSerializable(typeof(Tolvo.Tools.MoreGames.APIGames))]
[JsonSerializable(typeof(Tolvo.Tools.MoreGames.PlatformsData))]
[JsonSerializable(typeof(Tolvo.Tools.MoreGames.KeptCatalogue.Envelope))]
[JsonSerializable(typeof(NotificationsContent))]
[JsonSerializable(typeof(Services.Ads.AdsSettings))]
[JsonSerializable(typeof(Pathora.Platform.RaylibBackend.WindowPlace))]
[JsonSerializable(typeof(MyLevelIndex))]
[JsonSerializable(typeof(WorkingLevel))]
partial class GameJson : JsonSerializerContext
{
    /// <summary>Makes the records known to the JSON layer (once, before the first is read).</summary>
    public static void Register()
    {
        Pathora.Platform.JsonRecords.Use(Default);
        Pathora.Platform.JsonRecords.Use(Pathora.Rules.RecordJson.Records);
    }
}
