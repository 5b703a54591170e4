using System.Globalization;

namespace Mirrix;

/// <summary>How the corner writes its values: whole percent, seconds with a decimal comma in Czech.</summary>
public static class CornerFormat
{
    /// <summary>Whole percent, the same in both languages (the language is taken so all the corner's formats share one shape).</summary>
    public static string Percent(string language, float value) =>
        ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    public static string Seconds(string language, float value)
    {
        var number = value.ToString("0.#", CultureInfo.InvariantCulture);
        return (language == PlayPreferences.Czech ? number.Replace('.', ',') : number) + " s";
    }

    /// <summary>Seconds, or "off" at zero.</summary>
    public static string SecondsOrOff(string language, float value) =>
        value <= 0f ? Texts.Get(language, "corner.off") : Seconds(language, value);
}
