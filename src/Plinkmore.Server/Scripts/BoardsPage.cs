/*
 * Serves a public page at /boards that is built afresh for each request. Map registers the route
 * and RenderAsync does the work: it reads the query, fetches all data from the store, then writes
 * the HTML from top to bottom into one StringBuilder, with AppendStandings adding the player's own
 * table. Because the store is read first, a failing query ends the request before any HTML exists.
 * A board's number is its index in BoardCatalogue.All plus one, both in the store calls and in the
 * page. Nothing is kept between requests.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Plinkmore.Protocol;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Scripts;

/// <summary>
/// The boards as a public web page: every listed board's top entries, and with <c>?code=</c> a
/// player's own rank on each board, found by the friend code the game shows on the profile. Plain
/// HTML rendered here, no scripts; every name is HTML-encoded, and nothing on it identifies a device.
/// </summary>
internal static class BoardsPage
{
    /// <summary>
    /// Also the form's action. The two switch links in RenderAsync spell the address out
    /// themselves, so a change here must be made there too.
    /// </summary>
    public const string Path = "/boards";
    private const int TopCount = 10;
    /// <summary>
    /// Keeps numbers the same whatever the server's locale: with "N0", 12345 is always written
    /// 12,345.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static void Map(WebApplication app) =>
        app.MapGet(Path, async (HttpContext ctx, IGameStore store, Hosting.ServerSettings settings) => await RenderAsync(ctx, store, settings));

    /// <summary>Mode boards (5 to 20) hold match bests, which a replayed recording can vouch for.</summary>
    private static bool IsModeBoard(int number) => number > 4;

    private static async Task<IResult> RenderAsync(HttpContext ctx, IGameStore store, Hosting.ServerSettings settings)
    {
        var ct = ctx.RequestAborted;
        var asked = Replies.One(ctx.Request.Query, "verified") == "1";
        // Two flags with different reach: asked is the visitor's choice and decides which boards
        // are listed, the hidden form field and the switch link, while verifiedOnly is also on
        // when the setting hides unverified bests, and decides the store queries and the footer.
        var verifiedOnly = asked || settings.HideUnverifiedBests;
        var raw = Replies.One(ctx.Request.Query, "code")?.Trim();
        string? code = null;
        var codeProblem = false;
        if (!string.IsNullOrEmpty(raw))
        {
            // Letters may be typed in either case, and the store is asked with capitals. A refused
            // text stays in raw so that the form can show it again; a blank one is neither a code
            // nor a problem.
            if (Validation.IsFriendCode(raw)) code = raw.ToUpperInvariant();
            else codeProblem = true;
        }

        var boards = new List<(int Number, BoardCatalogue.Board Board, IReadOnlyList<BoardRow> Top)>();
        for (var i = 0; i < BoardCatalogue.All.Count; i++)
        {
            var b = BoardCatalogue.All[i];
            // When the visitor asks for verified scores, boards 1 to 4 are left out altogether.
            // The setting alone does not remove them.
            if (b.Invisible || (asked && !IsModeBoard(i + 1))) continue;
            // The queries run one after another, one for each listed board, so a page costs as
            // many store calls as it has boards, plus one for the standings.
            boards.Add((i + 1, b, await store.GetBoardTopAsync(i + 1, TopCount, ct, verifiedOnly)));
        }
        // Null means that no valid code was given and no standing section is written; an empty
        // result means a valid code without scores, which AppendStandings answers with a note.
        var standings = code is null ? null : await store.GetStandingsAsync(code, ct, verifiedOnly);

        var page = new StringBuilder(16 * 1024);
        page.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Plinkmore boards</title><style>").Append(Style).Append("</style></head><body>")
            .Append("<header><h1>Plinkmore boards</h1>")
            .Append("<form method=\"get\" action=\"").Append(Path).Append("\"><label for=\"code\">Your friend code</label> ")
            .Append("<input id=\"code\" name=\"code\" maxlength=\"12\" autocomplete=\"off\" value=\"")
            .Append(Html.Encode(code ?? raw ?? "")).Append("\"> ")
            .Append(asked ? "<input type=\"hidden\" name=\"verified\" value=\"1\">" : "")
            .Append("<button type=\"submit\">Find me</button></form>")
            .Append(asked ? "<a class=\"switch\" href=\"/boards\">All scores</a>" : "<a class=\"switch\" href=\"/boards?verified=1\">Verified scores only</a>")
            .Append("</header>");

        if (codeProblem)
            page.Append("<p class=\"note\" id=\"standing-note\">A friend code is six letters or digits.</p>");
        else if (standings is not null)
            AppendStandings(page, code!, standings);

        page.Append("<main>");
        foreach (var (number, board, top) in boards)
        {
            page.Append("<section class=\"board\" id=\"board-").Append(number.ToString(Inv)).Append("\"><h2>")
                .Append(Html.Encode(board.Name)).Append("</h2>");
            if (top.Count == 0)
            {
                // The section is closed here because the continue skips the closing tags at the
                // end of the loop.
                page.Append("<p class=\"empty\">No scores yet.</p></section>");
                continue;
            }
            page.Append("<ol>");
            foreach (var row in top)
                page.Append(row.Verified ? "<li class=\"verified\">" : "<li>").Append("<span class=\"name\">").Append(Html.Encode(row.Name))
                    .Append(row.Verified ? VerifiedMark : "").Append("</span><span class=\"score\">")
                    .Append(row.Score.ToString("N0", Inv)).Append("</span></li>");
            page.Append("</ol></section>");
        }
        // Follows verifiedOnly rather than asked, so the text also fits when the setting, not the
        // visitor, hides unverified scores.
        page.Append("</main><footer>").Append(verifiedOnly
            ? "Only scores that the server replayed from the player's own recording."
            : "Scores as the game reported them; ✔ the server replayed the player's recording to that score.").Append("</footer></body></html>");

        // The browser may load nothing but the inline style, and the form may only submit to this
        // site. A script, image or outside stylesheet added to the page would stay blocked until
        // this policy names it.
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // A browser may keep a copy but must check with the server before showing it again.
        ctx.Response.Headers.CacheControl = "no-cache";
        return Results.Text(page.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Writes the section for one player. The caller passes a code that has already passed
    /// validation.
    /// </summary>
    private static void AppendStandings(StringBuilder page, string code, IReadOnlyDictionary<int, BoardStanding> standings)
    {
        page.Append("<section class=\"standing\" id=\"standing\">");
        if (standings.Count == 0)
        {
            page.Append("<p class=\"note\" id=\"standing-note\">No scores on the boards for the code ")
                .Append(Html.Encode(code)).Append(".</p></section>");
            return;
        }
        // Must come after the empty check, since First throws on an empty collection.
        var name = standings.Values.First().Name;
        page.Append("<h2>").Append(Html.Encode(name)).Append("</h2><table><thead><tr><th>Board</th><th>Rank</th><th>Score</th></tr></thead><tbody>");
        // Walks the catalogue instead of the dictionary, whose order is not guaranteed, so the
        // rows follow the order of the boards below.
        for (var i = 0; i < BoardCatalogue.All.Count; i++)
        {
            var b = BoardCatalogue.All[i];
            if (b.Invisible || !standings.TryGetValue(i + 1, out var s)) continue;
            page.Append("<tr><td>").Append(Html.Encode(b.Name)).Append("</td><td>").Append(s.Rank.ToString("N0", Inv))
                .Append("</td><td>").Append(s.Score.ToString("N0", Inv)).Append(s.Verified ? VerifiedMark : "").Append("</td></tr>");
        }
        page.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Markup that goes into the page unencoded, so it must stay a constant and never hold a
    /// player's text.
    /// </summary>
    private const string VerifiedMark = " <span class=\"check\" title=\"verified: replayed by the server\">✔</span>";

    /// <summary>
    /// The uppercase rule for inputs changes only how the code looks; the browser sends it as
    /// typed, which is why RenderAsync still raises it to capitals.
    /// </summary>
    private const string Style =
        "body{margin:0;font-family:'DejaVu Sans',Verdana,sans-serif;background:#1b2330;color:#eef2f7}" +
        "header{padding:18px 24px;background:linear-gradient(#2c6fd6,#1c4fa3);display:flex;flex-wrap:wrap;gap:16px;align-items:center;justify-content:space-between}" +
        "h1{margin:0;font-size:28px;letter-spacing:1px}" +
        "form{display:flex;gap:8px;align-items:center}" +
        "input{font-size:16px;padding:6px 8px;width:8em;border-radius:6px;border:0;text-transform:uppercase}" +
        "button{font-size:16px;padding:6px 14px;border-radius:6px;border:0;background:#ffcf3f;color:#222;font-weight:bold}" +
        "main{display:grid;grid-template-columns:repeat(auto-fill,minmax(250px,1fr));gap:14px;padding:18px 24px}" +
        ".board,.standing{background:#263245;border-radius:10px;padding:10px 14px}" +
        ".standing{margin:18px 24px 0}" +
        "h2{margin:4px 0 8px;font-size:18px;color:#ffcf3f}" +
        "ol{margin:0;padding-left:28px}li{padding:3px 0;border-bottom:1px solid #334155}" +
        "li span.name{display:inline-block;max-width:70%;overflow-wrap:anywhere}" +
        "li span.score{float:right;font-variant-numeric:tabular-nums}" +
        "table{border-collapse:collapse;width:100%}th,td{text-align:left;padding:4px 8px;border-bottom:1px solid #334155}" +
        ".empty,.note{color:#9aa7b8}.note{margin:18px 24px 0}" +
        "footer{padding:12px 24px;color:#7d8a9c;font-size:13px}" +
        ".check{color:#5fd38d;font-weight:bold}a.switch{color:#fff;font-size:14px}";
}
