using System.Globalization;
using Pathora.Platform.Sdk;

namespace Tolvo.Services;

/// <summary>One typed event parameter: text (code 0), 32-bit integer (code 1) or 32-bit float (code 2).</summary>
public class AnalyticParam
{
    const byte TextCode = 0, IntCode = 1, FloatCode = 2;

    private readonly byte type;
    public string name;
    public object value;

    public AnalyticParam(string name, string value)
    {
        type = TextCode;
        this.name = name;
        this.value = value ?? "";
    }

    public AnalyticParam(string name, int value)
    {
        type = IntCode;
        this.name = name;
        this.value = value;
    }

    public AnalyticParam(string name, float value)
    {
        type = FloatCode;
        this.name = name;
        this.value = value;
    }

    /// <summary>Firebase's form: a float widened to double, an integer widened to 64 bits, anything else as text.</summary>
    public Parameter ToParameter() => type switch
    {
        FloatCode => new Parameter(name, (double)(float)value),
        IntCode => new Parameter(name, (long)(int)value),
        _ => new Parameter(name, Convert.ToString(value, CultureInfo.CurrentCulture) ?? ""),
    };

    /// <summary>The value's text form: integers in decimal, floats as the device's culture writes them.</summary>
    internal string ToText() => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.CurrentCulture),
        _ => Convert.ToString(value, CultureInfo.CurrentCulture) ?? "",
    };
}

/// <summary>A parameter array in each back end's form, in array order.</summary>
public static class AnalyticExtensions
{
    /// <summary>Name to the boxed value, as stored (the engine service and Facebook).</summary>
    public static Dictionary<string, object> ToDictionary(this AnalyticParam[] analyticParams)
    {
        var map = new Dictionary<string, object>(analyticParams.Length, StringComparer.Ordinal);
        foreach (var p in analyticParams) map[p.name] = p.value;
        return map;
    }

    /// <summary>Name to the value's text (AppsFlyer): a float follows the device's decimal separator.</summary>
    public static Dictionary<string, string> ToStringDictionary(this AnalyticParam[] analyticParams)
    {
        var map = new Dictionary<string, string>(analyticParams.Length, StringComparer.Ordinal);
        foreach (var p in analyticParams) map[p.name] = p.ToText();
        return map;
    }

    /// <summary>Firebase parameters.</summary>
    public static Parameter[] ToParameters(this AnalyticParam[] analyticParams)
    {
        var ps = new Parameter[analyticParams.Length];
        for (int i = 0; i < ps.Length; i++) ps[i] = analyticParams[i].ToParameter();
        return ps;
    }
}
