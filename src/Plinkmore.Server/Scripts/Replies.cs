using Microsoft.Extensions.Primitives;

namespace Plinkmore.Server.Scripts;

/// <summary>Plain-text replies and the reading of single request fields.</summary>
internal static class Replies
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static IResult Text(string text) => Results.Text(text, ContentType);

    /// <summary>A refused request: the status tells the game it failed; "0" is no success code of any script.</summary>
    public static IResult Refuse(int status) => Results.Text("0", ContentType, statusCode: status);

    public static IResult BadRequest() => Refuse(StatusCodes.Status400BadRequest);

    /// <summary>The field's value when it was sent exactly once, else null.</summary>
    public static string? One(StringValues values) => values.Count == 1 ? values[0] : null;

    public static string? One(IFormCollection form, string key) => form.TryGetValue(key, out var v) ? One(v) : null;

    public static string? One(IQueryCollection query, string key) => query.TryGetValue(key, out var v) ? One(v) : null;

    /// <summary>Reads a form body; null when the request carries no well-formed form within the limits.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType) return null;
        try
        {
            return await request.ReadFormAsync(ct);
        }
        catch (InvalidDataException)
        {
            return null; // over the form limits
        }
        catch (BadHttpRequestException e) when (e.StatusCode != StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
    }
}
