namespace Tolvo.Services;

/// <summary>
/// The analytics front. MINIMAL VERSION for the puzzle issue: the three sending operations the game calls,
/// recorded in <see cref="sent"/> and logged; the back ends come with the analytics issue.
/// </summary>
public class Analytics : Pathora.Platform.Component
{
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string PARAM_LEVEL = "level";

    /// <summary>Every event sent: name, parameter, value.</summary>
    public static readonly List<(string eventName, string parameterName, int value)> sent = new();

    public static void SendLevelStart(int level) => SendEvent(EVENT_LEVEL_START, PARAM_LEVEL, level);

    public static void SendLevelComplete(int level) => SendEvent(EVENT_LEVEL_COMPLETE, PARAM_LEVEL, level);

    public static void SendEvent(string eventName, string parameterName, int parameterValue)
    {
        sent.Add((eventName, parameterName, parameterValue));
        Pathora.Platform.Log.Info("[Analytic] " + eventName + " " + parameterName + "=" + parameterValue);
    }
}
