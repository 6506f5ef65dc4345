namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>
/// The browser the page tests drive: PLINKMORE_CHROMIUM, or chromium on PATH (Debian's package;
/// scripts/install-chromium.sh installs it). Playwright's own browser downloads are never used.
/// </summary>
public static class Browsers
{
    public const string Variable = "PLINKMORE_CHROMIUM";

    public static string? Chromium { get; } = Find();

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set) return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}

/// <summary>A fact that needs a browser; shown as skipped, with the reason, when there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browsers.Chromium is null)
            Skip = $"browser tests skipped: no chromium on PATH (scripts/install-chromium.sh installs Debian's) and {Browsers.Variable} not set";
    }
}
