/*
 * Pins down the notification records and their binary store: the bytes written, what reads back,
 * how damage is refused and how saves behave under a kill or on a worker. Serializer works
 * directly on the file, while BackgroundSerializer answers from memory and writes later, so its
 * tests flush before looking at the disk. The last tests cover the plain records: delivery times
 * and their wording, validity and initial values. The clock is fixed at 21:00 on 10 March 2026,
 * and each test has its own temporary folder.
 */
using Pathora.Tests.Support;
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

public sealed class RecordsAndStoreTests : IDisposable
{
    readonly TestWorld _world = new(); // the clock below is this world's
    /// <summary>
    /// A new folder with a unique name for each test, so the checks that list its files see just
    /// what the test made.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("pathora-notify-").FullName;
    readonly RecordingPlatform _platform = new();

    public RecordsAndStoreTests() => LocalClock.Now = () => new DateTime(2026, 3, 10, 21, 0, 0, DateTimeKind.Local);

    public void Dispose()
    {
        LocalClock.Now = static () => DateTime.Now;
        // Deletes the folder with whatever the test left in it, set-aside files included.
        Directory.Delete(_dir, true);
        _world.Dispose();
    }

    string File_ => Path.Combine(_dir, "notifications.bin");

    /// <summary>
    /// Only the time is required. Whatever is left out stays null, which lets a test store absent
    /// ids, badges and texts.
    /// </summary>
    static RecordingPlatform.Note Note(int? id, string? title, DateTime time, string? body = null, string? group = null, int? badge = null) =>
        new() { Id = id, Title = title, Body = body, Group = group, BadgeNumber = badge, DeliveryTime = time };

    [Fact]
    public void An_empty_list_is_five_bytes()
    {
        new Serializer(File_).Serialize([]);
        // The header alone: a list without records is still a real file, which reads back as empty
        // and not as null.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, File.ReadAllBytes(File_));
        Assert.Empty(new Serializer(File_).Deserialize(_platform)!);
    }

    [Fact]
    public void The_hi_record_is_stored_byte_for_byte()
    {
        new Serializer(File_).Serialize([Note(7, "Hi", new DateTime(0))]);
        // Written out by hand instead of read back, so a change made to writer and reader together
        // still fails here and cannot silently make stored files unreadable.
        var expected = new byte[] { 0, 1, 0, 0, 0, 0x01, 0x07, 0, 0, 0, 0x02, 0x48, 0x69, 0x00, 0x00, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Equal(expected, File.ReadAllBytes(File_));
    }

    [Fact]
    public void A_200_byte_string_has_a_two_byte_prefix_and_comes_back_whole()
    {
        // 175 characters but 200 bytes, so a length counted in characters would give the wrong
        // prefix.
        var title = new string('a', 150) + new string('é', 25); // 150 + 50 bytes of UTF-8
        new Serializer(File_).Serialize([Note(null, title, new DateTime(0))]);
        var bytes = File.ReadAllBytes(File_);
        // The text starts at offset 6, after the five header bytes and one byte for the absent id.
        // 200 does not fit in seven bits, so its length takes two bytes: 0xC8 carries the low
        // seven bits and a continuation mark, 0x01 the rest.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[6..8]);
        Assert.Equal(title, new Serializer(File_).Deserialize(_platform)![0].Title);
    }

    [Fact]
    public void Records_round_trip_with_absent_ids_and_badges_and_empty_texts()
    {
        // The odd ticks show that the time is kept in full and not cut to seconds or milliseconds.
        var t1 = new DateTime(2026, 3, 11, 9, 30, 15, DateTimeKind.Local).AddTicks(1234);
        var list = new List<INotification>
        {
            Note(3, "Your free hints are ready", t1, "Come back", "Default", 2),
            Note(null, null, new DateTime(2030, 1, 1), null, null, null),
            Note(-5, "Привет 你好", DateTime.MaxValue, "", "reminders", -1),
        };
        var s = new Serializer(File_);
        s.Serialize(list);
        var back = s.Deserialize(_platform)!;

        Assert.Equal(3, back.Count);
        Assert.All(back, n => Assert.False(n.Scheduled));
        Assert.Equal((3, "Your free hints are ready", "Come back", "Default", (int?)2, t1), (back[0].Id!.Value, back[0].Title, back[0].Body, back[0].Group, back[0].BadgeNumber, back[0].DeliveryTime!.Value));
        // Checked apart from the value, because comparing two DateTime values ignores their kind.
        Assert.Equal(DateTimeKind.Local, back[0].DeliveryTime!.Value.Kind);
        Assert.Null(back[1].Id);
        Assert.Equal("", back[1].Title); // an empty stored text reads back as empty, not absent
        Assert.Null(back[1].BadgeNumber);
        Assert.Equal((-5, "Привет 你好", -1), (back[2].Id!.Value, back[2].Title, back[2].BadgeNumber!.Value));
        Assert.Equal(DateTime.MaxValue.Ticks, back[2].DeliveryTime!.Value.Ticks);
    }

    [Fact]
    public void No_file_reads_as_no_list()
    {
        // Null means that nothing was ever saved, unlike an empty list, which is a saved state.
        Assert.Null(new Serializer(File_).Deserialize(_platform));
    }

    /// <summary>
    /// Each row breaks the file at a different point, from the header to the last field of a
    /// record. The label goes into the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "count cut short", [0, 1, 0] },
        { "negative count", [0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "one record announced, none there", [0, 1, 0, 0, 0] },
        { "record cut in its ticks", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3] },
        { "huge count, one record", [0, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "string longer than the file", [0, 1, 0, 0, 0, 0, 0x90, 0x4E, 0x41] },
        { "ticks beyond the calendar", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_no_partial_list(string what, byte[] bytes)
    {
        File.WriteAllBytes(File_, bytes);
        // Any exception is caught first, so the assertion can name the case and show what was
        // thrown in place of InvalidDataException.
        var e = Record.Exception(() => new Serializer(File_).Deserialize(_platform));
        Assert.True(e is InvalidDataException, what + ": " + e);
        // The file was closed: it can be moved at once.
        File.Move(File_, File_ + ".moved");
    }

    [Fact]
    public void Saving_replaces_the_whole_list_and_leaves_no_temporary_file()
    {
        var s = new Serializer(File_);
        s.Serialize([Note(1, "a", new DateTime(2030, 1, 1)), Note(2, "b", new DateTime(2030, 1, 2))]);
        // The second list is shorter than the first, so records left over from the first save
        // would show up.
        s.Serialize([Note(3, "c", new DateTime(2030, 1, 3))]);
        var back = s.Deserialize(_platform)!;
        Assert.Equal([3], back.Select(n => n.Id!.Value));
        Assert.Equal(["notifications.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Killed_while_it_saves_the_file_holds_the_last_saved_list_or_a_later_one_whole()
    {
        var churn = Path.Combine(AppContext.BaseDirectory, "StoreChurn.dll");
        var file = Path.Combine(_world.dataDir, "notifications.bin");
        // A fixed seed repeats the same random choices from run to run.
        var rng = new Random(2718);
        for (int kill = 0; kill < 8; kill++)
        {
            // Runs the separate program that keeps saving, then kills it. It returns the first
            // line the program gave and the last round it reported as saved. The same file is used
            // for all eight kills, so each run starts from what the previous one left.
            var (ready, saved) = Churn.RunAndKill(churn, rng, 300, "--notifications", file);
            Assert.Equal("ready", ready);

            // Whole: it decodes, and every record names one round, in the number that round saves.
            var list = Serializer.Decode(File.ReadAllBytes(file), _platform);
            var round = int.Parse(list[0].Title!["round ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.All(list, n => Assert.Equal("round " + round, n.Title));
            // Round 43, for example, saves 43 % 20 + 1 = 4 records. The number is never zero, so
            // the first record read above exists in any whole file.
            Assert.Equal(round % 20 + 1, list.Count);
            // The file may be ahead of the report, since the kill can fall between the write and
            // the message, but it must never be behind.
            Assert.True(round >= saved, $"kill {kill}: round {saved} was reported saved, the file holds round {round}");
            // A file set aside would mean that a restarted run had found the store damaged.
            Assert.Empty(Directory.GetFiles(_world.dataDir, "*.bad-*"));
        }
    }

    [Fact]
    public void The_running_game_store_writes_on_a_worker_and_the_last_save_wins()
    {
        File.WriteAllBytes(File_, [0, 2, 0, 0, 0]); // damaged: two records announced
        var s = BackgroundSerializer.Preload(File_);
        Assert.Throws<InvalidDataException>(() => s.Deserialize(_platform));
        // Setting the damaged file aside makes the store read as never saved, and saving can begin
        // again.
        var aside = s.SetAside();
        Assert.Null(s.Deserialize(_platform));
        for (int i = 1; i <= 50; i++) s.Serialize([Note(i, "n" + i, new DateTime(2030, 1, 1))]);
        Assert.Equal(50, s.Deserialize(_platform)![0].Id); // read back from memory at once

        // Up to here the new list is only certain to be in memory. The disk is read after the
        // worker has finished.
        Assert.True(s.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new byte[] { 0, 2, 0, 0, 0 }, File.ReadAllBytes(aside!));
        Assert.Equal(50, new Serializer(File_).Deserialize(_platform)![0].Id);
        Assert.Equal(2, Directory.GetFiles(_dir).Length); // the store and the damaged one, no temporary file
    }

    /// <summary>
    /// The spaces are part of the expected text: no days leaves a leading space, and no hours
    /// leaves two spaces after the joining word. Minutes and seconds have two digits, a value of 1
    /// takes the singular, and 24 hours are not turned into a day.
    /// </summary>
    public static TheoryData<NotificationData.DeliveryType, int, int, int, int, string> DeliveryStrings => new()
    {
        { NotificationData.DeliveryType.TimeSpan, 0, 0, 30, 0, " after  30 minutes 00 seconds" },
        { NotificationData.DeliveryType.TimeSpan, 2, 1, 5, 12, "after 2 days and 1 hour 05 minutes 12 seconds" },
        { NotificationData.DeliveryType.SpecificTime, 1, 10, 0, 1, "after 1 day in 10 hours 00 minutes 01 second" },
        { NotificationData.DeliveryType.TimeSpan, 0, 24, 1, 10, " after 24 hours 01 minute 10 seconds" },
        { NotificationData.DeliveryType.SpecificTime, 0, 0, 0, 0, " in  00 minutes 00 seconds" },
    };

    [Theory]
    [MemberData(nameof(DeliveryStrings))]
    public void The_delivery_rule_reads_in_words(NotificationData.DeliveryType type, int d, int h, int m, int s, string expected)
    {
        var data = new NotificationData(NotificationData.TriggerType.Manual, 1, "x", "t", "b", type, d, h, m, s);
        Assert.Equal(expected, data.GetDeliveryString());
    }

    [Fact]
    public void Delivery_times_follow_the_rule_from_now()
    {
        var now = LocalClock.Now();
        NotificationData Rule(NotificationData.DeliveryType t, int d, int h, int m, int s) => new(NotificationData.TriggerType.Manual, 1, "x", "t", "b", t, d, h, m, s);

        Assert.Equal(now.AddHours(24), Rule(NotificationData.DeliveryType.TimeSpan, 0, 24, 0, 0).GetDeliveryTime());
        // Parts may be negative: one day less 30 minutes from 21:00 is 20:30 the next day.
        Assert.Equal(now.AddDays(1).AddMinutes(-30), Rule(NotificationData.DeliveryType.TimeSpan, 1, 0, -30, 0).GetDeliveryTime());
        // 21:00 now and a rule of 09:00: today at 09:00, already past.
        Assert.Equal(new DateTime(2026, 3, 10, 9, 0, 0), Rule(NotificationData.DeliveryType.SpecificTime, 0, 9, 0, 0).GetDeliveryTime());
        // Days count from today's date and the time of day is then set: 10 March plus 2 is 12
        // March at 09:00.
        Assert.Equal(new DateTime(2026, 3, 12, 9, 0, 0), Rule(NotificationData.DeliveryType.SpecificTime, 2, 9, 0, 0).GetDeliveryTime());
        // A type outside the two rules ignores the hours and gives the current time.
        Assert.Equal(now, Rule((NotificationData.DeliveryType)1, 0, 9, 0, 0).GetDeliveryTime());
        // A specific time needs a real hour of the day, so 24 throws, although the same number is
        // accepted above as a span.
        Assert.ThrowsAny<ArgumentException>(() => Rule(NotificationData.DeliveryType.SpecificTime, 0, 24, 0, 0).GetDeliveryTime());
    }

    [Fact]
    public void Validity_needs_an_id_a_title_and_a_delay()
    {
        NotificationData Make(int id, string title, int m) => new(NotificationData.TriggerType.Manual, id, "x", title, "b", NotificationData.DeliveryType.TimeSpan, 0, 0, m, 0);
        Assert.True(Make(1, "t", 5).IsValid());
        Assert.False(Make(0, "t", 5).IsValid());
        Assert.False(Make(1, "", 5).IsValid());
        Assert.False(Make(1, "t", 0).IsValid());
        // One day less 24 hours is no delay at all, so the sum is what counts, not whether some
        // part is set.
        Assert.False(new NotificationData(NotificationData.TriggerType.Manual, 1, "x", "t", "b", NotificationData.DeliveryType.TimeSpan, 1, -24, 0, 0).IsValid());
        Assert.Equal("Notification gift (id=4, title=Ready, time= after  05 minutes 00 seconds)",
            new NotificationData(NotificationData.TriggerType.Manual, 4, "gift", "Ready", "b", NotificationData.DeliveryType.TimeSpan, 0, 0, 5, 0).ToString());
    }

    [Fact]
    public void Records_start_from_their_initial_values()
    {
        var d = new NotificationData(9);
        Assert.Equal((9, "Notification", "Default", NotificationData.TriggerType.Manual, "icon_small", "icon_large", NotificationData.DeliveryType.TimeSpan),
            (d.Id, d.Name, d.ChannelID, d.Type, d.SmallIcon, d.LargeIcon, d.deliveryType));
        var c = new NotificationChannel();
        Assert.Equal(("Default", "Default", "Default notification channel", true, false, true, false, NotificationChannel.NotificationStyle.Popup, NotificationChannel.PrivacyMode.Public),
            (c.Id, c.Name, c.Description, c.ShowsBadge, c.ShowLights, c.Vibrates, c.HighPriority, c.Style, c.Privacy));
        Assert.True(c.IsValid());
        Assert.False(new NotificationChannel("", "n", "d").IsValid());
        // The four flags are the opposite of the defaults checked above, so an argument that was
        // ignored would show.
        var full = new NotificationChannel("r", "Reminders", "d", NotificationChannel.NotificationStyle.NoSound, false, true, false, true, NotificationChannel.PrivacyMode.Secret);
        Assert.Equal((false, true, false, true, NotificationChannel.PrivacyMode.Secret), (full.ShowsBadge, full.ShowLights, full.Vibrates, full.HighPriority, full.Privacy));
        Assert.Empty(new NotificationsSettings().TrackedResourceAssets);
    }
}
