/*
 * Answers the dashboard's GET requests with HTML, CSV or JSON made from a fresh report. Map sends
 * its routes through Answer, which checks the token, has TryFilter turn the query into a filter,
 * makes the DashboardReport and hands it to the route's delegate. That delegate draws the page
 * with Render and the Append methods, or passes the report or one panel to DashboardExport. The
 * instance's fields are set once in the constructor, so requests share no changing state of the
 * page itself. ContentSecurityPolicy hashes Style, and static fields are initialised in the order
 * they are written, so Style must stay above it.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Chopline.Collector;

/// <summary>
/// The maker's dashboard: one page drawn by the server, charts as inline SVG, nothing loaded from
/// elsewhere; each panel's table as CSV (/csv/PANEL) and the whole page's data as JSON (/api/dashboard,
/// /api/PANEL), all from the same report and narrowed by the same filter. With a token, every request
/// must carry it (a bearer header, or the cookie that opening the page once with ?token= sets).
/// </summary>
public sealed class DashboardPage
{
    /// <summary>
    /// The cookie's value is the token itself, so a cookie set under another token no longer
    /// matches.
    /// </summary>
    private const string Cookie = "collector_token";

    // Shares are shaded in tenths, each step a class of the style sheet: the policy lets in no inline style.
    private const int Shades = 10;

    // The page's one style sheet; the policy lets in this text and nothing else.
    private static readonly string Style = """
        body{font-family:sans-serif;margin:1em 1.5em;color:#222}
        main{display:grid;grid-template-columns:repeat(auto-fill,minmax(620px,1fr));gap:0 2em}
        section{min-width:0;overflow-x:auto}section.wide{grid-column:1/-1}
        table{border-collapse:collapse;margin:.5em 0 .4em}td,th{border:1px solid #ccc;padding:2px 8px;text-align:right}
        th{background:#eee;font-weight:600}td.text{text-align:left}h2{margin:.9em 0 .2em;font-size:1.2em}
        p{margin:.3em 0}p.verdict{font-size:1.1em;font-weight:600;color:#134}a.csv{font-size:.85em}
        svg.chart{width:100%;height:auto;max-height:260px}code{font-size:11px;word-break:break-all}
        #retention td,#retention th{padding:2px 4px;font-size:.85em}#newest td{white-space:nowrap}
        #newest td:last-child{white-space:normal;max-width:900px}form label{margin-right:.8em}
        """ + string.Concat(Enumerable.Range(0, Shades + 1).Select(step => string.Create(CultureInfo.InvariantCulture,
            $"td.shade{step}{{background:rgba(47,111,179,{0.05 + 0.85 * step / Shades:0.00});color:{(step > 5 ? "#fff" : "#222")}}}")));

    /// <summary>No script, no frame, nothing from elsewhere: the page is its own text, its style sheet and inline SVG.</summary>
    public static readonly string ContentSecurityPolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; "
        + "img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    // No record is older than its time's zero; the range ends the day after its last.
    private static readonly DateOnly FirstDay = new(1970, 1, 1);
    /// <summary>
    /// DashboardFilter.End adds a day to the last one, which DateOnly.MaxValue would not allow:
    /// with 9999-12-30 as the last day, the end is 9999-12-31.
    /// </summary>
    private static readonly DateOnly LastDay = DateOnly.MaxValue.AddDays(-1);

    private readonly IEventStore store;
    /// <summary>
    /// Null turns the token check in Answer off; otherwise the UTF-8 bytes, encoded once for
    /// Matches.
    /// </summary>
    private readonly byte[]? token;
    private readonly AdPrices prices;

    public DashboardPage(IEventStore store, string? token, AdPrices prices)
    {
        this.store = store;
        this.token = token == null ? null : Encoding.UTF8.GetBytes(token);
        this.prices = prices;
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/", (HttpContext context) => Answer(context, report => Results.Content(Render(report, context.Request.QueryString.Value ?? ""), "text/html; charset=utf-8")));
        app.MapGet("/csv/{panel}", (HttpContext context, string panel) => Answer(context, report =>
            Find(report, panel) is { } found
                ? Results.Text(DashboardExport.Csv(found), "text/csv; charset=utf-8")
                : Results.NotFound($"no panel '{panel}': the panels are {string.Join(", ", report.Panels.Select(p => p.Id))}\n")));
        // Routing prefers this literal path to /api/{panel}, so a panel with the id "dashboard"
        // could not be reached there.
        app.MapGet("/api/dashboard", (HttpContext context) => Answer(context, report => Results.Text(DashboardExport.Json(report), "application/json; charset=utf-8")));
        app.MapGet("/api/{panel}", (HttpContext context, string panel) => Answer(context, report =>
            Find(report, panel) is { } found
                ? Results.Text(DashboardExport.Json(found), "application/json; charset=utf-8")
                : Results.NotFound($"no panel '{panel}': the panels are {string.Join(", ", report.Panels.Select(p => p.Id))}\n")));
    }

    /// <summary>
    /// Ids are compared exactly, case included. The report is already made when this runs, so a
    /// request for an unknown panel costs as much as one for a known panel.
    /// </summary>
    private static DashboardPanel? Find(DashboardReport report, string id) => report.Panels.FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// Wraps each route: token first, then filter, report and answer, so a request without the
    /// token never reaches the store. The answer delegate must run inside the try block, because
    /// drawing the page queries the store again for its lists of choices, and those failures need
    /// the same 503 or 500.
    /// </summary>
    private IResult Answer(HttpContext context, Func<DashboardReport, IResult> answer)
    {
        if (token != null)
        {
            var query = context.Request.Query;
            if (query.TryGetValue("token", out var given) && Matches(given.ToString()))
            {
                // Into a cookie, and off the address, so it stays out of the history and the logs.
                context.Response.Cookies.Append(Cookie, given.ToString(), new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict });
                // The remaining parameters are escaped again, since the query collection holds
                // them decoded: /?token=T&os=a%26b redirects to /?os=a%26b.
                var rest = string.Join('&', query.Where(q => q.Key != "token").Select(q => $"{Uri.EscapeDataString(q.Key)}={Uri.EscapeDataString(q.Value.ToString())}"));
                return Results.Redirect(context.Request.Path + (rest.Length == 0 ? "" : "?" + rest));
            }
            // A token in the query that does not match falls through to here. A bearer header goes
            // before the cookie, so a wrong one is refused even beside a good cookie, while a
            // header of another scheme counts as none.
            var presented = Bearer(context.Request.Headers.Authorization.ToString()) ?? context.Request.Cookies[Cookie];
            if (presented == null || !Matches(presented))
            {
                return Results.Text("This dashboard needs its token: open /?token=TOKEN once, or send Authorization: Bearer TOKEN.\n", "text/plain", statusCode: 401);
            }
        }
        try
        {
            // The default range asks the store too.
            if (!TryFilter(context.Request.Query, out var filter, out var problem))
            {
                return Results.Text(problem + "\n", "text/plain", statusCode: 400);
            }
            return answer(DashboardReport.Make(store, filter, prices));
        }
        catch (StoreUnavailableException e)
        {
            return Results.Text("the store cannot answer now: " + e.Message + "\n", "text/plain", statusCode: 503);
        }
        catch (DbException e)
        {
            return Results.Text("the store could not answer: " + e.Message.Split('\n', 2)[0] + "\n", "text/plain", statusCode: 500);
        }
    }

    /// <summary>The credentials of a bearer header: the scheme's name is in any case.</summary>
    private static string? Bearer(string header)
    {
        // Splits into scheme and credentials at the first space, so "bearer abc" gives "abc",
        // while an empty header or a lone "Bearer" has fewer than two parts and gives null.
        var parts = header.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length == 2 && parts[0].Equals("Bearer", StringComparison.OrdinalIgnoreCase) ? parts[1] : null;
    }

    private static DateOnly Clamped(DateOnly day) => day < FirstDay ? FirstDay : day > LastDay ? LastDay : day;

    /// <summary>
    /// Compares in a time that does not depend on where the bytes differ; unequal lengths give
    /// false. Answer calls it only when a token is set.
    /// </summary>
    private bool Matches(string presented) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), token);

    private bool TryFilter(IQueryCollection query, out DashboardFilter filter, out string problem)
    {
        // Asked even when the query names both days, so a store failure can arise here, before any
        // parameter is read.
        var newest = Clamped(store.NewestDay() ?? DateOnly.FromDateTime(DateTime.UtcNow));
        // Seven days, both ends included: a newest day of 2026-01-31 gives 2026-01-25 to
        // 2026-01-31. It also fills the out parameter for the failing returns below.
        filter = new DashboardFilter(Clamped(newest.AddDays(-6)), newest, null);
        problem = "";
        // An absent or empty parameter keeps its default, because the length test fails first and
        // TryParseExact, which would overwrite the day, does not run.
        DateOnly from = filter.From, to = filter.To;
        if (query["from"].ToString() is { Length: > 0 } fromText && !DateOnly.TryParseExact(fromText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out from))
        {
            problem = $"from '{fromText}' is not a day like 2026-01-31";
            return false;
        }
        if (query["to"].ToString() is { Length: > 0 } toText && !DateOnly.TryParseExact(toText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out to))
        {
            problem = $"to '{toText}' is not a day like 2026-01-31";
            return false;
        }
        // Testing one end of each is enough: with the order check that follows, both days lie
        // within the bounds.
        if (from < FirstDay || to > LastDay)
        {
            problem = $"the days must lie from {DashboardReport.Day(FirstDay)} to {DashboardReport.Day(LastDay)}";
            return false;
        }
        // One given day can fail against the other's default: from=2026-02-10 with a newest day of
        // 2026-01-31 is refused.
        if (to < from)
        {
            problem = "to is before from";
            return false;
        }
        var variant = query["variant"].ToString();
        // The group must print back as it was written, so a group of 2 can pass but 02 cannot.
        if (variant.Length > 0 && !DashboardFilter.IsVariant(variant))
        {
            problem = $"variant '{variant}' is not a test and a group like easy_start=2";
            return false;
        }
        filter = new DashboardFilter(from, to, Given(query, "version"), Given(query, "os"), variant.Length == 0 ? null : variant);
        return true;
    }

    /// <summary>
    /// The form sends an empty value for its "every" options; as null, it leaves the filter open.
    /// </summary>
    private static string? Given(IQueryCollection query, string name) => query[name].ToString() is { Length: > 0 } value ? value : null;

    private string Render(DashboardReport report, string query)
    {
        var page = new StringBuilder();
        // Nothing, not even a line break, may stand between the style tags and Style: the browser
        // hashes all the text between them and drops the sheet if it differs from the policy's
        // hash.
        page.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Chopline collector</title><style>{Style}</style></head><body>
            <h1>Chopline collector</h1>
            """);
        AppendFilterForm(page, report);
        page.Append("<main>");
        foreach (var panel in report.Panels)
        {
            AppendPanel(page, panel, query);
        }
        return page.Append("</main></body></html>").ToString();
    }

    private void AppendFilterForm(StringBuilder page, DashboardReport report)
    {
        var filter = report.Filter;
        page.Append(CultureInfo.InvariantCulture, $"""
            <form method="get" action="/" id="filter"><label>From <input type="date" name="from" value="{filter.From:yyyy-MM-dd}"></label>
            <label>to <input type="date" name="to" value="{filter.To:yyyy-MM-dd}"></label>
            """);
        // The lists are asked of the store without the filter, so a narrowed view still offers the
        // other values.
        AppendChoice(page, "version", "app version", "every version", store.Versions(), filter.Version);
        AppendChoice(page, "os", "system", "every system", store.Systems(), filter.Os);
        AppendChoice(page, "variant", "A/B variant", "every variant", store.Variants(), filter.Variant);
        // Relies on the report having a "summary" panel with at least one row, whose first cell is
        // the record count.
        var summary = report["summary"].Rows[0];
        page.Append(CultureInfo.InvariantCulture, $"""<button type="submit">Show</button> <span id="records">{summary[0]} records in this view</span> of <span id="stored">{report.Stored}</span> stored; <a href="/api/dashboard">JSON</a></form>""");
    }

    private static void AppendChoice(StringBuilder page, string name, string label, string every, IReadOnlyList<string> values, string? chosen)
    {
        page.Append(CultureInfo.InvariantCulture, $"<label>{label} <select name=\"{name}\"><option value=\"\">{every}</option>");
        foreach (var value in values)
        {
            var selected = value == chosen ? " selected" : "";
            page.Append(CultureInfo.InvariantCulture, $"<option value=\"{Html(value)}\"{selected}>{Html(value)}</option>");
        }
        page.Append("</select></label> ");
    }

    private static void AppendPanel(StringBuilder page, DashboardPanel panel, string query)
    {
        page.Append(CultureInfo.InvariantCulture, $"<section id=\"panel-{panel.Id}\"{(panel.Wide ? " class=\"wide\"" : "")}><h2>{Html(panel.Title)}</h2>");
        foreach (var note in panel.Notes)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p{(panel.Id == "abcompare" ? " class=\"verdict\"" : "")}>{Html(note)}</p>");
        }
        // The chart goes in as markup, not encoded like titles, notes and cells, so whatever
        // builds it must encode the text it contains. Panel ids and column keys are also written
        // as they are and must be plain names.
        page.Append(panel.Chart);
        page.Append(CultureInfo.InvariantCulture, $"<table id=\"{panel.Id}\"><tr>");
        foreach (var column in panel.Columns)
        {
            page.Append(CultureInfo.InvariantCulture, $"<th>{Html(column.Heading)}</th>");
        }
        page.Append("</tr>");
        foreach (var row in panel.Rows)
        {
            page.Append("<tr>");
            for (var i = 0; i < row.Length; i++)
            {
                AppendCell(page, panel.Columns[i], row[i]);
            }
            page.Append("</tr>");
        }
        // The query, with its leading question mark, is passed on so that the CSV is narrowed like
        // the page; encoding turns its & into &amp; for the attribute.
        page.Append(CultureInfo.InvariantCulture, $"</table><a class=\"csv\" href=\"/csv/{panel.Id}{Html(query)}\">{panel.Id}.csv</a></section>");
    }

    private static void AppendCell(StringBuilder page, PanelColumn column, object? value)
    {
        var style = column.Style == CellStyle.Text ? "text " : "";
        // Clamping keeps the step within 0 to Shades, the classes Style defines: a share of 0.34
        // becomes shade3 and 1.2 becomes shade10. A null gets no shade.
        var shade = column.Style == CellStyle.ShadedPercent && value is double share
            ? string.Create(CultureInfo.InvariantCulture, $"shade{(int)Math.Round(Math.Clamp(share, 0, 1) * Shades)} ")
            : "";
        var text = column.Key == "record" && value is string t ? $"<code>{Html(t)}</code>" : Html(Shown(column.Style, value));
        // The cell shows rounded text while data-value keeps the exact value, the same text as in
        // the CSV before quoting.
        page.Append(CultureInfo.InvariantCulture, $"<td class=\"{style}{shade}{column.Key}\" data-value=\"{Html(DashboardExport.Raw(value))}\">{text}</td>");
    }

    /// <summary>A value as the page reads it; "–" where none is known.</summary>
    private static string Shown(CellStyle style, object? value) => value switch
    {
        null => "–",
        string text => text,
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double real => style switch
        {
            CellStyle.Percent or CellStyle.ShadedPercent => (real * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %",
            CellStyle.Money => real.ToString("0.0000", CultureInfo.InvariantCulture),
            CellStyle.Probability => real < 0.001 ? "< 0.001" : real.ToString("0.000", CultureInfo.InvariantCulture),
            CellStyle.Whole => real.ToString("0", CultureInfo.InvariantCulture),
            _ => real.ToString("0.###", CultureInfo.InvariantCulture),
        },
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits inside quoted
    /// attributes and between tags.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
