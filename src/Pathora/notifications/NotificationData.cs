using System.Globalization;
using System.Text.Json.Serialization;

namespace Tolvo.Services.Internal;

/// <summary>The local wall clock the notifications read; tests replace it in their own world.</summary>
public static class LocalClock
{
    sealed class State
    {
        public Func<DateTime> now = static () => DateTime.Now;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    public static Func<DateTime> Now { get => s_state.now; set => s_state.now = value; }
}

/// <summary>A notification as the designers set it up: texts, channel, icons and a delivery rule.</summary>
public class NotificationData
{
    public enum TriggerType
    {
        /// <summary>Sent when the game asks for it; kept across restarts.</summary>
        Manual = 0,
        /// <summary>Sent again by the manager each time the game comes to the front.</summary>
        Automatic = 1,
    }

    public enum DeliveryType
    {
        /// <summary>After a delay counted from now.</summary>
        TimeSpan = 0,
        /// <summary>At a time of day, optionally some days ahead.</summary>
        SpecificTime = 2,
    }

    public string? Name = "Notification";
    public string? ChannelID = "Default";
    public int Id;
    public string? nameID;
    public TriggerType Type = TriggerType.Manual;
    public string? Title;
    public string? Body;
    public string? Subtitle;
    public string? SmallIcon = "icon_small";
    public string? LargeIcon = "icon_large";
    public bool Reschedule;
    public DeliveryType deliveryType = DeliveryType.TimeSpan;
    public int Days;
    public int Hours;
    public int Minutes;
    public int Seconds;

    [JsonConstructor]
    internal NotificationData()
    {
    }

    public NotificationData(int _id) => Id = _id;

    public NotificationData(TriggerType _type, int _id, string _nameID, string _title, string _body, DeliveryType _deliveryType,
        int _days = 0, int _hours = 0, int _minutes = 0, int _seconds = 0)
    {
        Type = _type;
        Id = _id;
        nameID = _nameID;
        Title = _title;
        Body = _body;
        deliveryType = _deliveryType;
        Days = _days;
        Hours = _hours;
        Minutes = _minutes;
        Seconds = _seconds;
    }

    /// <summary>The moment the notification is due when it is sent now (local time); a time of day may lie in the past.</summary>
    public DateTime GetDeliveryTime()
    {
        var now = LocalClock.Now();
        switch (deliveryType)
        {
            case DeliveryType.TimeSpan:
                return now + new TimeSpan(Days, Hours, Minutes, Seconds);
            case DeliveryType.SpecificTime:
                var date = Days > 0 ? now.Date.AddDays(Days) : now.Date;
                return new DateTime(date.Year, date.Month, date.Day, Hours, Minutes, Seconds, now.Kind);
            default:
                return now;
        }
    }

    /// <summary>The delivery rule in words, for logs: five parts joined by single blanks, empty parts included.</summary>
    public string GetDeliveryString()
    {
        var day = Days > 1 ? "after " + N(Days) + " days" : Days == 1 ? "after " + N(Days) + " day" : "";
        var connector = deliveryType == DeliveryType.TimeSpan ? (Days > 0 ? "and" : "after") : "in";
        var hour = Hours > 1 ? N(Hours) + " hours" : Hours == 1 ? N(Hours) + " hour" : "";
        var minute = Minutes > 9 ? N(Minutes) + " minutes" : Minutes == 1 ? "0" + N(Minutes) + " minute" : "0" + N(Minutes) + " minutes";
        var second = Seconds > 9 ? N(Seconds) + " seconds" : Seconds == 1 ? "0" + N(Seconds) + " second" : "0" + N(Seconds) + " seconds";
        return day + " " + connector + " " + hour + " " + minute + " " + second;
    }

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public bool IsValid() => Id > 0 && !string.IsNullOrEmpty(Title) && unchecked(Days + Hours + Minutes + Seconds) > 0;

    /// <summary>The longest wait a reminder may name: a year, far past any the game uses.</summary>
    public const int MaxDays = 366;

    /// <summary>Why the record's time cannot be used (in the past, beyond a year, not a time of day), or null when it can.</summary>
    public string? TimeProblem()
    {
        if (Days < 0 || Hours < 0 || Minutes < 0 || Seconds < 0) return "a negative time";
        switch (deliveryType)
        {
            case DeliveryType.TimeSpan:
                // Counted in long: each part alone may be large, their sum must stay within the year.
                long total = Days * 86400L + Hours * 3600L + Minutes * 60L + Seconds;
                if (total <= 0) return "no wait at all";
                if (total > MaxDays * 86400L) return "a wait of more than " + N(MaxDays) + " days";
                return null;
            case DeliveryType.SpecificTime:
                if (Days > MaxDays) return "more than " + N(MaxDays) + " days ahead";
                if (Hours > 23 || Minutes > 59 || Seconds > 59) return "not a time of day";
                return null;
            default:
                return "an unknown delivery type " + N((int)deliveryType);
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Notification {0} (id={1}, title={2}, time={3})", nameID, Id, Title, GetDeliveryString());
}

/// <summary>A channel (group) notifications are posted to.</summary>
public class NotificationChannel
{
    public const string DEFAULT_ID = "Default";

    public enum NotificationStyle
    {
        None = 0,
        NoSound = 2,
        Default = 3,
        Popup = 4,
    }

    public enum PrivacyMode
    {
        Secret = -1,
        Private = 0,
        Public = 1,
    }

    public string? Id;
    public string? Name;
    public string? Description;
    public bool ShowsBadge;
    public bool ShowLights;
    public bool Vibrates;
    public bool HighPriority;
    public NotificationStyle Style;
    public PrivacyMode Privacy;

    [JsonConstructor]
    public NotificationChannel() : this(DEFAULT_ID, "Default", "Default notification channel")
    {
    }

    public NotificationChannel(string id, string name, string description)
        : this(id, name, description, NotificationStyle.Popup)
    {
    }

    public NotificationChannel(string id, string name, string description, NotificationStyle style, bool showsBadge = true, bool showLights = false,
        bool vibrates = true, bool highPriority = false, PrivacyMode privacy = PrivacyMode.Public)
    {
        Id = id;
        Name = name;
        Description = description;
        Style = style;
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Privacy = privacy;
    }

    public void Init()
    {
    }

    public bool IsValid() => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(Name);
}

public enum NotificationIconType
{
    SmallIcon = 0,
    LargeIcon = 1,
}

/// <summary>An icon resource the notification service may need.</summary>
public class DrawableResourceData
{
    public string? Id;
    public NotificationIconType Type;
    /// <summary>The image, as a resource path.</summary>
    public string? Asset;
}

public class NotificationsSettings
{
    public List<DrawableResourceData> TrackedResourceAssets = new();
}
