namespace Tolvo.Services;

/// <summary>
/// The analytics front: the sending operations the game calls. Each event is recorded in <see cref="sent"/> and
/// logged; no back end receives it yet.
/// </summary>
public class Analytics : Pathora.Platform.Component
{
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string PARAM_LEVEL = "level";

    sealed class Sent
    {
        public readonly List<(string eventName, string parameterName, int value)> events = new();
    }

    static readonly Pathora.Platform.PerWorld<Sent> s_sent = new();

    /// <summary>Every event sent in this world: name, parameter, value.</summary>
    public static List<(string eventName, string parameterName, int value)> sent => s_sent.Value.events;

    public static void SendLevelStart(int level) => SendEvent(EVENT_LEVEL_START, PARAM_LEVEL, level);

    public static void SendLevelComplete(int level) => SendEvent(EVENT_LEVEL_COMPLETE, PARAM_LEVEL, level);

    public static void SendEvent(string eventName, string parameterName, int parameterValue)
    {
        sent.Add((eventName, parameterName, parameterValue));
        Pathora.Platform.Log.Info("[Analytic] " + eventName + " " + parameterName + "=" + parameterValue);
    }
}
