namespace Plinkmore;

/// <summary>
/// The store-listing languages: for each device language its main store locale, all its locales and
/// the promotional texts of the three stores. Only the tooling that prepares store listings reads it.
/// </summary>
public static class Metadata
{
    public enum Language { de_DE, en_AU, en_CA, en_GB, en_US, es_ES, es_MX, fr_CA, fr_FR, it, ja, ko, ru, zh_Hans }

    public sealed class LanguageTree
    {
        public string SystemLang = "";
        public Language Primary;
        public Language[] Lang = [];
        public string PromoBlurbiOS = "", PromoBlurbGoogle = "", PromoBlurbAmazon = "";
    }

    const string Blurb = "Plinkmore is made by a small studio that loves quick, fair duels: every target of a match is the same for both players, so the steadier hand wins.";

    static LanguageTree T(string system, Language primary, params Language[] all) => new()
    {
        SystemLang = system, Primary = primary, Lang = all,
        PromoBlurbiOS = Blurb, PromoBlurbGoogle = Blurb, PromoBlurbAmazon = Blurb,
    };

    public static readonly LanguageTree[] Langs =
    [
        T("English", Language.en_US, Language.en_US, Language.en_AU, Language.en_CA, Language.en_GB),
        T("Spanish", Language.es_ES, Language.es_ES, Language.es_MX),
        T("French", Language.fr_FR, Language.fr_FR, Language.fr_CA),
        T("Chinese", Language.zh_Hans, Language.zh_Hans),
        T("German", Language.de_DE, Language.de_DE),
        T("Russian", Language.ru, Language.ru),
        T("Japanese", Language.ja, Language.ja),
        T("Italian", Language.it, Language.it),
        T("Korean", Language.ko, Language.ko),
    ];

    /// <summary>The store's code for a locale.</summary>
    public static string GooglePlayLanguageCode(Language Lang) => Lang switch
    {
        Language.es_MX => "es_US",
        Language.it => "it_IT",
        Language.ja => "ja_JP",
        Language.ko => "ko_KR",
        Language.ru => "ru_RU",
        Language.zh_Hans => "zh_CN",
        _ => Lang.ToString(),
    };
}
