/*
 * Chooses the reported language from a culture's name and its two-letter ISO code. Chinese is
 * settled first from the full name, because its variants share one code; other languages go
 * through the table, and whatever it lacks becomes Unknown.
 */
using System.Globalization;

namespace Engine.Storage;

/// <summary>Maps a culture to the <see cref="DeviceLanguage"/> the host reports.</summary>
public static class DeviceLanguages
{
    public static DeviceLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        // The invariant culture has an empty name and stands for no language.
        if (name.Length == 0)
        {
            return DeviceLanguage.Unknown;
        }

        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Either the script or the region can mark traditional writing: "zh-Hant" matches by
            // script, "zh-TW" by region.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
            {
                return DeviceLanguage.ChineseTraditional;
            }

            // Bare "zh" says nothing about the script and stays plain Chinese; the remaining
            // names, such as "zh-CN" or "zh-Hans", count as simplified.
            return name.Equals("zh", StringComparison.OrdinalIgnoreCase) ? DeviceLanguage.Chinese : DeviceLanguage.ChineseSimplified;
        }

        // The region plays no part here: "pt-BR" and "pt-PT" both give Portuguese. Some codes
        // share a value, such as "nb", "nn" and "no". A language without a two-letter code yields
        // a three-letter one, which matches no entry and ends as Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => DeviceLanguage.Afrikaans,
            "ar" => DeviceLanguage.Arabic,
            "eu" => DeviceLanguage.Basque,
            "be" => DeviceLanguage.Belarusian,
            "bg" => DeviceLanguage.Bulgarian,
            "ca" => DeviceLanguage.Catalan,
            "cs" => DeviceLanguage.Czech,
            "da" => DeviceLanguage.Danish,
            "nl" => DeviceLanguage.Dutch,
            "en" => DeviceLanguage.English,
            "et" => DeviceLanguage.Estonian,
            "fo" => DeviceLanguage.Faroese,
            "fi" => DeviceLanguage.Finnish,
            "fr" => DeviceLanguage.French,
            "de" => DeviceLanguage.German,
            "el" => DeviceLanguage.Greek,
            "he" => DeviceLanguage.Hebrew,
            "hi" => DeviceLanguage.Hindi,
            "hu" => DeviceLanguage.Hungarian,
            "is" => DeviceLanguage.Icelandic,
            "id" => DeviceLanguage.Indonesian,
            "it" => DeviceLanguage.Italian,
            "ja" => DeviceLanguage.Japanese,
            "ko" => DeviceLanguage.Korean,
            "lv" => DeviceLanguage.Latvian,
            "lt" => DeviceLanguage.Lithuanian,
            "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "pl" => DeviceLanguage.Polish,
            "pt" => DeviceLanguage.Portuguese,
            "ro" => DeviceLanguage.Romanian,
            "ru" => DeviceLanguage.Russian,
            "sr" or "hr" or "bs" => DeviceLanguage.SerboCroatian,
            "sk" => DeviceLanguage.Slovak,
            "sl" => DeviceLanguage.Slovenian,
            "es" => DeviceLanguage.Spanish,
            "sv" => DeviceLanguage.Swedish,
            "th" => DeviceLanguage.Thai,
            "tr" => DeviceLanguage.Turkish,
            "uk" => DeviceLanguage.Ukrainian,
            "vi" => DeviceLanguage.Vietnamese,
            _ => DeviceLanguage.Unknown,
        };
    }
}
