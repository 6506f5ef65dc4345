using Plinkmore.Server.Hosting;

namespace Plinkmore.Server.Scripts;

/// <summary>
/// The data-consent question the game asks at start-up: one JSON document whose field
/// "is_request_in_eea_or_unknown" says whether consent must be asked. The operator decides it
/// (the DataConsentRequired setting); nothing about the player is read or kept.
/// </summary>
internal static class ConsentScript
{
    public const string Path = "/getconfig/pubvendors";

    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapGet(Path, () => Results.Text(Reply(settings.DataConsentRequired), "application/json", System.Text.Encoding.UTF8));
    }

    public static string Reply(bool required) => "{\"is_request_in_eea_or_unknown\":" + (required ? "true" : "false") + "}";
}
