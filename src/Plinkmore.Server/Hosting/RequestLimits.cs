using Plinkmore.Server.Scripts;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// The server's limits on a request's target and headers. They sit below Kestrel's own, so that a
/// request over them is refused with "0" as every refusal is (Kestrel answers beyond its limits
/// with an empty body).
/// </summary>
internal static class RequestLimits
{
    /// <summary>Longest request target (path and query); the game's longest is a few hundred characters.</summary>
    public const int MaxTargetLength = 4 * 1024;

    /// <summary>Most header bytes, names and values together.</summary>
    public const int MaxHeadersLength = 16 * 1024;

    public static Task Check(HttpContext ctx, RequestDelegate next)
    {
        var target = (ctx.Request.Path.Value?.Length ?? 0) + (ctx.Request.QueryString.Value?.Length ?? 0);
        if (target > MaxTargetLength) return ServerHost.Fail(ctx, StatusCodes.Status414UriTooLong);
        long headers = 0;
        foreach (var (name, values) in ctx.Request.Headers)
        {
            headers += name.Length + 4;
            foreach (var v in values) headers += v?.Length ?? 0;
        }
        if (headers > MaxHeadersLength) return ServerHost.Fail(ctx, StatusCodes.Status431RequestHeaderFieldsTooLarge);
        return next(ctx);
    }
}
