/*
 * Checks how NotificationsContent.Load turns notifications.json into samples and channels, for a
 * good file, a broken one and a missing one. Resources.Root is shared static state, so the
 * constructor points it into a temporary world's data folder and Dispose puts it back. A test that
 * needs a file calls Write before Load.
 */
using Pathora.Tests.Support;
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

/// <summary>Resources/notifications.json as a packager may edit it.</summary>
public sealed class ContentTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the redirect.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    public ContentTests() => Resources.Root = Path.Combine(_world.dataDir, "Resources");

    public void Dispose()
    {
        Resources.Root = _oldRoot;
        _world.Dispose();
    }

    void Write(string json)
    {
        // The folder is created only here, so a test that skips Write finds no file at all.
        Directory.CreateDirectory(Resources.Root);
        File.WriteAllText(Path.Combine(Resources.Root, "notifications.json"), json);
    }

    [Fact]
    public void Entries_read_with_the_record_field_names_and_enums_as_numbers()
    {
        // Enum numbers map by value: Type 1 is Automatic, deliveryType 2 is SpecificTime, Style 2
        // is NoSound and Privacy -1 is Secret.
        Write("""
            {"samplesNotifications": [{"Id": 5, "nameID": "later", "Type": 1, "Title": "T", "Body": "B", "deliveryType": 2, "Days": 1, "Hours": 9}],
             "channels": [{"Id": "r", "Name": "Reminders", "Style": 2, "Privacy": -1}]}
            """);
        var c = NotificationsContent.Load();
        var n = Assert.Single(c.samplesNotifications);
        Assert.Equal((5, "later", NotificationData.TriggerType.Automatic, NotificationData.DeliveryType.SpecificTime, 1, 9),
            (n.Id, n.nameID, n.Type, n.deliveryType, n.Days, n.Hours));
        Assert.Equal(("Default", "icon_small"), (n.ChannelID, n.SmallIcon)); // fields left out keep their initial values
        var ch = Assert.Single(c.channels);
        Assert.Equal(("r", "Reminders", NotificationChannel.NotificationStyle.NoSound, NotificationChannel.PrivacyMode.Secret, true),
            (ch.Id, ch.Name, ch.Style, ch.Privacy, ch.ShowsBadge));
    }

    /// <summary>
    /// Three ways to fail: a text where a number belongs, invalid syntax, and valid JSON whose root
    /// is an array.
    /// </summary>
    [Theory]
    [InlineData("{\"samplesNotifications\": [{\"Id\": \"five\"}]}")]
    [InlineData("{ not json")]
    [InlineData("[]")]
    public void A_broken_file_means_no_reminders_with_one_warning(string json)
    {
        Write(json);
        var c = NotificationsContent.Load();
        Assert.Empty(c.samplesNotifications);
        Assert.Single(_world.Lines(LogLevel.Warning), l => l.Contains("notifications.json could not be read"));
    }

    [Fact]
    public void A_missing_file_means_no_reminders()
    {
        Assert.Empty(NotificationsContent.Load().samplesNotifications);
        Assert.Single(_world.Lines(LogLevel.Warning), l => l.Contains("notifications.json is missing"));
    }
}
