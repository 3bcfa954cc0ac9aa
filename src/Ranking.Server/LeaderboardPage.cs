/*
 * Serves the boards as HTML built on the server, under /leaderboards. Map registers a redirect to
 * the first board, the stylesheet and the board page; Page sets the headers, checks the board and
 * then fills one StringBuilder from top to bottom. Head, Lookup, TableStart and Row append to that
 * shared builder, and Head and TableStart leave tags open that the caller closes, so their order
 * is the order of the document. Store and name reads go through RankingMetrics.Redis, which times
 * them.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Ranking.Server;

/// <summary>
/// The public leaderboard page: each board's top 100 and the rows around a player found by name,
/// plain HTML made here with one small stylesheet and no script. Every name is escaped, and the
/// page's policy forbids scripts, so a name can only ever show as text.
/// </summary>
public static class LeaderboardPage
{
    public const int TopRows = 100;
    const int AroundRows = 5;
    /// <summary>
    /// Names are not unique, and each id found costs a ranking read, so one search makes at most 1
    /// + 5 = 6 store calls. When more players share the name, Redis picks which five at random, so
    /// repeated searches can differ.
    /// </summary>
    const int MostFound = 5;
    /// <summary>
    /// Used twice: as the input's maxlength, which binds only browsers, and again in Lookup for
    /// requests typed by hand.
    /// </summary>
    const int LongestQuery = 64;

    /// <summary>
    /// A board has a page only if it is listed here, and the navigation follows this order.
    /// Boards.All[0] must be among them, since the redirect leads there.
    /// </summary>
    static readonly (string Board, string Title)[] Titles =
    [
        ("leaderboard_classic_10x10_mode", "Classic 10 × 10"),
        ("leaderboard_classic_8x8_mode", "Classic 8 × 8"),
        ("leaderboard_time_mode", "Time"),
        ("leaderboard_bomb_mode", "Bomb"),
    ];

    // Letters of every script stay readable in the source; markup characters and quotes never pass.
    static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// Whatever is not named falls back to 'none'. Inline style blocks and style attributes are
    /// blocked too, so styling has to go through the stylesheet route.
    /// </summary>
    const string Policy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>
    /// The class names must match the markup written by TableStart, Row and the notes. The layout
    /// is fixed, so the header cells set the widths; 13ch holds a score such as 9,999,999,999 with
    /// its separators.
    /// </summary>
    public const string Stylesheet = """
        *{box-sizing:border-box}
        body{margin:0;font:16px/1.4 "DejaVu Sans",system-ui,sans-serif;background:#16213a;color:#f2f4fa}
        header,main{max-width:46rem;margin:0 auto;padding:0 .75rem}
        h1{font-size:1.4rem;margin:.9rem 0 .5rem}
        h2{font-size:1.1rem;margin:1.2rem 0 .4rem}
        nav{display:flex;flex-wrap:wrap;gap:.4rem}
        nav a{color:#f2f4fa;text-decoration:none;padding:.35rem .7rem;border-radius:.4rem;background:#263559}
        nav a[aria-current]{background:#f4b63c;color:#16213a;font-weight:bold}
        form{display:flex;flex-wrap:wrap;gap:.4rem;margin:1rem 0 0;align-items:center}
        input{font:inherit;padding:.3rem .5rem;min-width:0;flex:1 1 10rem;max-width:20rem}
        button{font:inherit;padding:.3rem .9rem}
        table{width:100%;border-collapse:collapse;table-layout:fixed}
        th,td{padding:.3rem .4rem;text-align:left;vertical-align:top}
        th{border-bottom:1px solid #4a5a80}
        tbody tr:nth-child(even){background:#1d2a47}
        .rank{width:3.6rem}
        .score{width:calc(13ch + .8rem);text-align:right;white-space:nowrap;font-variant-numeric:tabular-nums}
        td.name{overflow-wrap:anywhere;word-break:break-word}
        tr.me{background:#f4b63c33;font-weight:bold}
        p.note{color:#c4cbe0}
        @media (max-width:480px){body{font-size:14px}header,main{padding:0 .5rem}.rank{width:2.6rem}}
        """;

    public static void Map(WebApplication app)
    {
        app.MapGet("/leaderboards", () => Results.Redirect("/leaderboards/" + Boards.All[0])).ExcludeFromDescription();
        // The literal segment outranks {board} in routing, so style.css is not taken for a board
        // name.
        app.MapGet("/leaderboards/style.css", (HttpContext http) =>
        {
            // A changed stylesheet can take up to an hour to reach a browser that has the old one,
            // while the markup changes at once.
            http.Response.Headers.CacheControl = "public, max-age=3600";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Text(Stylesheet, "text/css; charset=utf-8");
        }).ExcludeFromDescription();
        app.MapGet("/leaderboards/{board}", Page).WithSummary("The public leaderboard page of a board (HTML): the top 100, and with ?name= the rows around that player.")
            .Produces(200, contentType: "text/html").Produces(404, contentType: "text/html");
    }

    static async Task<IResult> Page(string board, string? name, HttpContext http, RankingStore store, PlayerDirectory players, RankingMetrics metrics)
    {
        // Set before the board is checked, so the 404 page carries the same headers.
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        // An unlisted board gives the default tuple, whose Title is null. The match is exact,
        // including case.
        var title = Titles.FirstOrDefault(t => t.Board == board).Title;
        var html = new StringBuilder(16 * 1024);
        if (title == null)
        {
            Head(html, "Unknown board", Boards.All[0], null);
            html.Append("<main><p class=\"note\">There is no such board.</p></main></body></html>");
            return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, 404);
        }
        var query = name?.Trim();
        // A blank search such as "?name=  " counts as none: no lookup, no note, just the top.
        if (query is { Length: 0 }) query = null;
        Head(html, title, board, query);
        html.Append("<main>");
        if (query != null) await Lookup(html, board, query, store, players, metrics);
        var top = await metrics.Redis("top", () => store.TopAsync(board, TopRows));
        html.Append("<h2>Top ").Append(TopRows).Append("</h2>");
        if (top.Entries.Count == 0) html.Append("<p class=\"note\">Nobody has scored on this board yet.</p>");
        else
        {
            TableStart(html, "top");
            foreach (var e in top.Entries) Row(html, e.Rank, e.Name, e.Score, false);
            html.Append("</tbody></table>");
        }
        html.Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Writes everything up to the end of the header and leaves body open. The unknown-board page
    /// passes the first board, so that tab is marked current and its search form works.
    /// </summary>
    static void Head(StringBuilder html, string title, string board, string? query)
    {
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Html.Encode(title)).Append(" · Jewel Lattice leaderboards</title>")
            .Append("<link rel=\"stylesheet\" href=\"/leaderboards/style.css\"></head><body><header><h1>Jewel Lattice leaderboards</h1><nav>");
        foreach (var (b, t) in Titles)
        {
            html.Append("<a href=\"/leaderboards/").Append(b).Append('"');
            // The stylesheet highlights the current tab by this attribute.
            if (b == board) html.Append(" aria-current=\"page\"");
            html.Append('>').Append(Html.Encode(t)).Append("</a>");
        }
        html.Append("</nav><form method=\"get\" action=\"/leaderboards/").Append(Html.Encode(board)).Append("\">")
            .Append("<label for=\"name\">Find a player</label><input id=\"name\" name=\"name\" maxlength=\"").Append(LongestQuery).Append('"');
        // The encoder escapes quotes, so the typed text cannot end the attribute.
        if (query != null) html.Append(" value=\"").Append(Html.Encode(query)).Append('"');
        html.Append("><button type=\"submit\">Find</button></form></header>");
    }

    /// <summary>
    /// Appends one table for each player of that name who has a place on this board, or a single
    /// note when there is none.
    /// </summary>
    static async Task Lookup(StringBuilder html, string board, string query, RankingStore store, PlayerDirectory players, RankingMetrics metrics)
    {
        // A query over 64 characters skips Redis and ends in the "No player" note.
        var ids = query.Length > LongestQuery ? [] : await metrics.Redis("find", () => players.FindAsync(query, MostFound));
        int shown = 0;
        foreach (var id in ids)
        {
            var data = await metrics.Redis("ranking", () => store.RankingAsync(board, id, 0, AroundRows));
            // Null is taken to mean the player is gone, so the id is dropped from the name's set
            // and later searches skip it.
            if (data == null)
            {
                players.Forget(id, query);
                continue;
            }
            // The player exists but has no place on this board; the id stays listed because it may
            // have one on another.
            if (data.CurrentPosition <= 0) continue;
            // The heading shows the name as the board holds it, so a search for "ANNA" can read
            // "Around Anna"; the typed text is used only if the player's own row is missing.
            var self = data.AroundPlayer.FirstOrDefault(p => p.Rank == data.CurrentPosition);
            html.Append("<h2>Around ").Append(Html.Encode(self?.PlayerName ?? query)).Append(", #")
                .Append(data.CurrentPosition.ToString(CultureInfo.InvariantCulture)).Append("</h2>");
            TableStart(html, "around");
            foreach (var p in data.AroundPlayer) Row(html, p.Rank, p.PlayerName, p.Score, p.Rank == data.CurrentPosition);
            html.Append("</tbody></table>");
            shown++;
        }
        if (shown == 0)
            html.Append("<p class=\"note\">No player called “").Append(Html.Encode(query)).Append("” has a score on this board.</p>");
    }

    static void TableStart(StringBuilder html, string kind) =>
        html.Append("<table class=\"").Append(kind).Append("\"><thead><tr><th class=\"rank\">#</th><th>Player</th><th class=\"score\">Score</th></tr></thead><tbody>");

    /// <summary>
    /// The invariant culture keeps the output the same on every host: score 1234567 shows as
    /// 1,234,567, while rank 1234 has no separator.
    /// </summary>
    static void Row(StringBuilder html, long rank, string name, long score, bool me)
    {
        html.Append(me ? "<tr class=\"me\">" : "<tr>")
            .Append("<td class=\"rank\">").Append(rank.ToString(CultureInfo.InvariantCulture)).Append("</td>")
            .Append("<td class=\"name\">").Append(Html.Encode(name)).Append("</td>")
            .Append("<td class=\"score\">").Append(score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>");
    }
}
