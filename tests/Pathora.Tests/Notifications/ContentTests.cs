/*
 * Checks how NotificationsContent.Load reads notifications.json: the field names and numeric enums
 * it accepts, the defaults it keeps, and what it does with a broken, missing or partly bad file.
 * Each test gets its own TestWorld and points the static Resources.Root into that world's data
 * folder. It writes a file there or leaves it out, loads, and compares the entries kept and the
 * warnings logged.
 */
using Pathora.Tests.Support;
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

/// <summary>Resources/notifications.json as a packager may edit it.</summary>
public sealed class ContentTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Taken before the constructor body replaces the root, because field initialisers run first.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    public ContentTests() => Resources.Root = Path.Combine(_world.dataDir, "Resources");

    /// <summary>
    /// The root is static and would outlive the test, so it is put back before the world that owns
    /// the temporary folder is disposed.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = _oldRoot;
        _world.Dispose();
    }

    /// <summary>
    /// Creates the folder too; until this is called there is no file to load.
    /// </summary>
    void Write(string json)
    {
        Directory.CreateDirectory(Resources.Root);
        File.WriteAllText(Path.Combine(Resources.Root, "notifications.json"), json);
    }

    [Fact]
    public void Entries_read_with_the_record_field_names_and_enums_as_numbers()
    {
        // The numbers stand for enum members: Type 1 is Automatic, deliveryType 2 is SpecificTime,
        // Style 2 is NoSound and Privacy -1 is Secret.
        Write("""
            {"samplesNotifications": [{"Id": 5, "nameID": "later", "Type": 1, "Title": "T", "Body": "B", "deliveryType": 2, "Days": 1, "Hours": 9}],
             "channels": [{"Id": "r", "Name": "Reminders", "Style": 2, "Privacy": -1}]}
            """);
        var c = NotificationsContent.Load();
        var n = Assert.Single(c.samplesNotifications);
        Assert.Equal((5, "later", NotificationData.TriggerType.Automatic, NotificationData.DeliveryType.SpecificTime, 1, 9),
            (n.Id, n.nameID, n.Type, n.deliveryType, n.Days, n.Hours));
        Assert.Equal(("Default", "icon_small"), (n.ChannelID, n.SmallIcon)); // fields left out keep their initial values
        // ShowsBadge is not in the JSON either, yet it must come out true, its initial value.
        var ch = Assert.Single(c.channels);
        Assert.Equal(("r", "Reminders", NotificationChannel.NotificationStyle.NoSound, NotificationChannel.PrivacyMode.Secret, true),
            (ch.Id, ch.Name, ch.Style, ch.Privacy, ch.ShowsBadge));
    }

    /// <summary>
    /// Three ways to fail: a value of the wrong type, text that is not JSON, and valid JSON whose
    /// root is an array instead of an object. None may throw out of Load.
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

    /// <summary>
    /// Limits apply to the whole wait, not to each field: 300 days plus 2400 hours (100 days) make
    /// 400, over 366. The pair of 2147483647 values must still be reported as too long, so their
    /// sum may not wrap round in 32 bits. Without a deliveryType the fields are a wait; with 2 the
    /// hours are a time of day, so 25 is refused.
    /// </summary>
    [Theory]
    [InlineData("\"Days\": 1000000000", "a wait of more than 366 days")]
    [InlineData("\"Hours\": -3", "a negative time")]
    [InlineData("\"Days\": 300, \"Hours\": 2400", "a wait of more than 366 days")]
    [InlineData("\"Hours\": 2147483647, \"Minutes\": 2147483647", "a wait of more than 366 days")]
    [InlineData("\"Seconds\": 0", "no wait at all")]
    [InlineData("\"deliveryType\": 2, \"Hours\": 25", "not a time of day")]
    [InlineData("\"deliveryType\": 2, \"Days\": 5000, \"Hours\": 9", "more than 366 days ahead")]
    [InlineData("\"deliveryType\": 7, \"Hours\": 1", "an unknown delivery type 7")]
    public void A_reminder_whose_time_is_out_of_range_is_refused_alone_with_one_line(string time, string problem)
    {
        // The case's fields are spliced into reminder 4, next to a valid reminder 5 that has to
        // survive, which shows that one bad entry does not discard the rest.
        Write("{\"samplesNotifications\": [{\"Id\": 4, \"nameID\": \"bad\", \"Title\": \"T\", " + time + "},"
            + " {\"Id\": 5, \"nameID\": \"good\", \"Title\": \"T\", \"Hours\": 8}]}");
        var c = NotificationsContent.Load();
        var kept = Assert.Single(c.samplesNotifications);
        Assert.Equal(5, kept.Id);
        Assert.True(kept.GetDeliveryTime() > LocalClock.Now());
        var line = Assert.Single(_world.Lines(LogLevel.Warning));
        // Compares the full line, since the id, the name and the reason are what lead a packager
        // to the entry.
        Assert.Equal("[Notification] Resources/notifications.json: reminder 4 ('bad') is refused: it names " + problem, line);
    }

    [Fact]
    public void A_missing_file_means_no_reminders()
    {
        // Nothing was written, so the redirected root holds no file; Load still returns an empty
        // list, not null.
        Assert.Empty(NotificationsContent.Load().samplesNotifications);
        Assert.Single(_world.Lines(LogLevel.Warning), l => l.Contains("notifications.json is missing"));
    }
}
