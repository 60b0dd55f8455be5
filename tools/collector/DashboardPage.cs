using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Chopline.Collector;

/// <summary>
/// The maker's dashboard: one page drawn by the server, charts as inline SVG, nothing loaded from
/// elsewhere. With a token, every request must carry it (a bearer header, or the cookie that opening
/// the page once with ?token= sets).
/// </summary>
public sealed class DashboardPage
{
    private const string Cookie = "collector_token";
    private const int NewestCount = 20;

    // The newest records are shown cut to these lengths: a record may be far longer than a row can show.
    private const int ShortText = 100;
    private const int LongText = 1000;

    // The page's one style sheet; the policy lets in this text and nothing else.
    private const string Style = """
        body{font-family:sans-serif;margin:1.5em;color:#222}table{border-collapse:collapse;margin:.5em 0 1.5em}
        td,th{border:1px solid #ccc;padding:2px 8px;text-align:right}th{background:#eee}td.text{text-align:left}
        section{margin-bottom:1em}h2{margin:.8em 0 .2em}code{font-size:11px;word-break:break-all}
        #newest td{white-space:nowrap}#newest td:last-child{white-space:normal;max-width:640px}
        """;

    /// <summary>No script, no frame, nothing from elsewhere: the page is its own text, its style sheet and inline SVG.</summary>
    public static readonly string ContentSecurityPolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; "
        + "img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    // No record is older than its time's zero; the range ends the day after its last.
    private static readonly DateOnly FirstDay = new(1970, 1, 1);
    private static readonly DateOnly LastDay = DateOnly.MaxValue.AddDays(-1);

    private readonly IEventStore store;
    private readonly byte[]? token;

    public DashboardPage(IEventStore store, string? token)
    {
        this.store = store;
        this.token = token == null ? null : Encoding.UTF8.GetBytes(token);
    }

    public IResult Serve(HttpContext context)
    {
        if (token != null)
        {
            var query = context.Request.Query;
            if (query.TryGetValue("token", out var given) && Matches(given.ToString()))
            {
                // Into a cookie, and off the address, so it stays out of the history and the logs.
                context.Response.Cookies.Append(Cookie, given.ToString(), new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict });
                var rest = string.Join('&', query.Where(q => q.Key != "token").Select(q => $"{Uri.EscapeDataString(q.Key)}={Uri.EscapeDataString(q.Value.ToString())}"));
                return Results.Redirect(rest.Length == 0 ? "/" : "/?" + rest);
            }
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
            return Results.Content(Render(filter), "text/html; charset=utf-8");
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
        var parts = header.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length == 2 && parts[0].Equals("Bearer", StringComparison.OrdinalIgnoreCase) ? parts[1] : null;
    }

    private static DateOnly Clamped(DateOnly day) => day < FirstDay ? FirstDay : day > LastDay ? LastDay : day;

    private bool Matches(string presented) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), token);

    private bool TryFilter(IQueryCollection query, out DashboardFilter filter, out string problem)
    {
        var newest = Clamped(store.NewestDay() ?? DateOnly.FromDateTime(DateTime.UtcNow));
        filter = new DashboardFilter(Clamped(newest.AddDays(-6)), newest, null);
        problem = "";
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
        if (from < FirstDay || to > LastDay)
        {
            problem = $"the days must lie from {Day(FirstDay)} to {Day(LastDay)}";
            return false;
        }
        if (to < from)
        {
            problem = "to is before from";
            return false;
        }
        var version = query["version"].ToString();
        filter = new DashboardFilter(from, to, version.Length == 0 ? null : version);
        return true;
    }

    private string Render(DashboardFilter filter)
    {
        var page = new StringBuilder();
        page.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Chopline collector</title>
            <style>{Style}</style></head><body>
            <h1>Chopline collector</h1>
            """);
        AppendFilterForm(page, filter);
        AppendDaily(page, store.Daily(filter));
        AppendFunnel(page, store.Funnel(filter));
        AppendFails(page, store.Fails(filter));
        AppendAds(page, store.Ads(filter));
        AppendVariants(page, store.Variants(filter));
        AppendRetention(page, store.Retention(filter));
        AppendNewest(page, store.Newest(filter, NewestCount));
        return page.Append("</body></html>").ToString();
    }

    private void AppendFilterForm(StringBuilder page, DashboardFilter filter)
    {
        page.Append(CultureInfo.InvariantCulture, $"""
            <form method="get" action="/" id="filter"><label>From <input type="date" name="from" value="{filter.From:yyyy-MM-dd}"></label>
            <label>to <input type="date" name="to" value="{filter.To:yyyy-MM-dd}"></label> <label>app version <select name="version"><option value="">every version</option>
            """);
        foreach (var version in store.Versions())
        {
            var selected = version == filter.Version ? " selected" : "";
            page.Append(CultureInfo.InvariantCulture, $"<option value=\"{Html(version)}\"{selected}>{Html(version)}</option>");
        }
        page.Append(CultureInfo.InvariantCulture, $"</select></label> <button type=\"submit\">Show</button> <span id=\"records\">{store.Count()} records stored</span></form>");
    }

    private static void AppendDaily(StringBuilder page, IReadOnlyList<DailyRow> rows)
    {
        page.Append("<section><h2>Installs, daily players and sessions</h2>");
        page.Append(SvgChart.Bars("Installs, players and sessions per day", rows.Select(r => Day(r.Day)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("installs", rows.Select(r => (double)r.Installs).ToList()),
            ("players", rows.Select(r => (double)r.Players).ToList()),
            ("sessions", rows.Select(r => (double)r.Sessions).ToList()),
        }));
        page.Append("<table id=\"daily\"><tr><th>day</th><th>installs</th><th>players</th><th>sessions</th></tr>");
        foreach (var r in rows)
        {
            page.Append(CultureInfo.InvariantCulture, $"<tr data-day=\"{Day(r.Day)}\"><td class=\"text\">{Day(r.Day)}</td><td class=\"installs\">{r.Installs}</td><td class=\"players\">{r.Players}</td><td class=\"sessions\">{r.Sessions}</td></tr>");
        }
        page.Append("</table></section>");
    }

    private static void AppendFunnel(StringBuilder page, IReadOnlyList<FunnelRow> rows)
    {
        page.Append("<section><h2>Level funnel</h2>");
        page.Append(SvgChart.Bars("Starts, successes and failures per level", rows.Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("starts", rows.Select(r => (double)r.Starts).ToList()),
            ("successes", rows.Select(r => (double)r.Successes).ToList()),
            ("failures", rows.Select(r => (double)r.Failures).ToList()),
        }));
        page.Append("<table id=\"funnel\"><tr><th>level</th><th>starts</th><th>successes</th><th>failures</th><th>continues offered (videos asked for)</th><th>continues taken</th><th>success rate</th></tr>");
        foreach (var r in rows)
        {
            page.Append(CultureInfo.InvariantCulture, $"<tr data-level=\"{r.Level}\"><td>{r.Level}</td><td class=\"starts\">{r.Starts}</td><td class=\"successes\">{r.Successes}</td><td class=\"failures\">{r.Failures}</td><td class=\"offered\">{r.ContinuesOffered}</td><td class=\"taken\">{r.ContinuesTaken}</td><td class=\"rate\">{Percent(r.SuccessRate)}</td></tr>");
        }
        page.Append("</table></section>");
    }

    private static void AppendFails(StringBuilder page, IReadOnlyList<FailRow> rows)
    {
        page.Append("<section><h2>Where players fail</h2>");
        page.Append(SvgChart.Bars("Failures per level", rows.Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("failures", rows.Select(r => (double)r.Failures).ToList()),
            ("players who failed", rows.Select(r => (double)r.Players).ToList()),
        }));
        page.Append("<table id=\"fails\"><tr><th>level</th><th>failures</th><th>players who failed</th><th>mean score at failure</th></tr>");
        foreach (var r in rows)
        {
            page.Append(CultureInfo.InvariantCulture, $"<tr data-level=\"{r.Level}\"><td>{r.Level}</td><td class=\"failures\">{r.Failures}</td><td class=\"players\">{r.Players}</td><td class=\"score\">{r.MeanScore:0.0}</td></tr>");
        }
        page.Append("</table></section>");
    }

    private static void AppendAds(StringBuilder page, IReadOnlyList<AdRow> rows)
    {
        page.Append("<section><h2>Ads by type and place</h2>");
        var days = rows.Select(r => r.Day).Distinct().Order().ToList();
        var kinds = rows.Select(r => (r.AdType, r.AdSource)).Distinct().Order().ToList();
        page.Append(SvgChart.Bars("Ads displayed per day", days.Select(Day).ToList(), kinds.Select(k => ($"{k.AdType} {k.AdSource}",
            (IReadOnlyList<double>)days.Select(d => (double)rows.Where(r => r.Day == d && (r.AdType, r.AdSource) == k).Sum(r => r.Displayed)).ToList())).ToList()));
        page.Append("<table id=\"ads\"><tr><th>day</th><th>type</th><th>place</th><th>displayed</th><th>rewarded videos watched to the end</th></tr>");
        foreach (var r in rows)
        {
            var watched = r.WatchedToTheEnd?.ToString(CultureInfo.InvariantCulture) ?? "not recorded";
            page.Append(CultureInfo.InvariantCulture, $"<tr data-day=\"{Day(r.Day)}\" data-type=\"{Html(r.AdType)}\" data-source=\"{Html(r.AdSource)}\"><td class=\"text\">{Day(r.Day)}</td><td class=\"text\">{Html(r.AdType)}</td><td class=\"text\">{Html(r.AdSource)}</td><td class=\"displayed\">{r.Displayed}</td><td class=\"watched\">{watched}</td></tr>");
        }
        page.Append("</table><p>A continue follows only a rewarded video watched to the end; the records do not say how a coin video ended.</p></section>");
    }

    private static void AppendVariants(StringBuilder page, IReadOnlyList<VariantRow> rows)
    {
        page.Append("""
            <section><h2>A/B tests</h2><p>Conversion: the share of a variant's players who won at least one level in the range,
            with its 95 % Wilson score interval. Variant 0 is the players outside the test.</p>
            <table id="abtests"><tr><th>test</th><th>variant</th><th>players</th><th>converted</th><th>conversion</th><th>95 % interval</th></tr>
            """);
        foreach (var r in rows)
        {
            var (low, high) = r.Interval;
            page.Append(CultureInfo.InvariantCulture, $"<tr data-test=\"{Html(r.Test)}\" data-variant=\"{r.Variant}\"><td class=\"text\">{Html(r.Test)}</td><td>{r.Variant}</td><td class=\"players\">{r.Players}</td><td class=\"converted\">{r.Converted}</td><td class=\"conversion\">{Percent(r.Conversion)}</td><td class=\"interval\">{Percent(low)} to {Percent(high)}</td></tr>");
        }
        page.Append("</table></section>");
    }

    private static void AppendRetention(StringBuilder page, IReadOnlyList<RetentionRow> rows)
    {
        page.Append("<section><h2>Retention by install day</h2><p>Devices installed on a day and seen again (any record) on the day 1, 3 and 7 days after.</p>");
        page.Append("<table id=\"retention\"><tr><th>install day</th><th>installs</th><th>day 1</th><th>day 3</th><th>day 7</th></tr>");
        foreach (var r in rows)
        {
            page.Append(CultureInfo.InvariantCulture, $"<tr data-day=\"{Day(r.InstallDay)}\"><td class=\"text\">{Day(r.InstallDay)}</td><td class=\"installs\">{r.Installs}</td>{Kept("day1", r.Day1, r.Installs)}{Kept("day3", r.Day3, r.Installs)}{Kept("day7", r.Day7, r.Installs)}</tr>");
        }
        page.Append("</table></section>");
    }

    private static void AppendNewest(StringBuilder page, IReadOnlyList<NewestRow> rows)
    {
        page.Append("<section><h2>Newest records</h2><table id=\"newest\"><tr><th>received</th><th>time</th><th>type</th><th>device</th><th>level</th><th>record</th></tr>");
        foreach (var r in rows)
        {
            page.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"text\">{r.Received:yyyy-MM-dd HH:mm:ss}</td><td class=\"text\">{r.Time:yyyy-MM-dd HH:mm:ss.fff}</td><td class=\"text type\">{Html(Shortened(r.Type ?? "", ShortText))}</td><td class=\"text\">{Html(Shortened(r.Device ?? "", ShortText))}</td><td>{r.Level}</td><td class=\"text\"><code>{Html(Shortened(r.Json, LongText))}</code></td></tr>");
        }
        page.Append("</table></section>");
    }

    private static string Kept(string column, long kept, long installs) =>
        string.Create(CultureInfo.InvariantCulture, $"<td class=\"{column}\" data-count=\"{kept}\">{kept} ({Percent(installs == 0 ? null : (double)kept / installs)})</td>");

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Percent(double? share) => share is { } s ? (s * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–";

    private static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>At most <paramref name="length"/> characters and an ellipsis, never half a surrogate pair.</summary>
    public static string Shortened(string text, int length)
    {
        if (text.Length <= length)
        {
            return text;
        }
        var end = char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
        return string.Concat(text.AsSpan(0, end), "…");
    }
}
