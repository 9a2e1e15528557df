/*
 * Builds the collector's HTML page as one string. The public Render runs the private one inside a
 * single store read, which writes the counts, then the error groups with their senders, then three
 * tables through Section. Texts from the database pass through E on their way into the markup,
 * long ones after Cut has shortened them, and numbers and times are formatted without regard to
 * the server's culture. No state is kept between calls, so requests can render at the same time.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Tessel.Servers.Reports;

/// <summary>
/// The collector's page, rendered on the server: the counts, the error messages grouped with their counts (the
/// most recently seen first) and the devices and versions that sent each, then the latest events, install tracks
/// and hall posts. Every stored text is HTML-encoded: reports come from anyone who can reach the port.
/// </summary>
public static class ReportPage
{
    /// <summary>
    /// A limit for display only: the database keeps the whole message, and grouping uses it too.
    /// </summary>
    private const int ShownMessageChars = 600;
    private const int ShownBodyChars = 300;

    /// <summary>The page over one snapshot of the database, so its counts and its tables agree.</summary>
    public static string Render(ReportStore store) => store.Read(Render);

    /// <summary>
    /// All queries go through the given reader, which keeps them in one snapshot; calling the
    /// ReportStore methods here instead would open a new one for each.
    /// </summary>
    private static string Render(ReportReader store)
    {
        var counts = store.Counts();
        var sb = new StringBuilder(16 * 1024);
        // The refresh tag makes the browser load the page again every five seconds, so each open
        // page repeats all the queries at that pace.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta http-equiv="refresh" content="5">
            <title>Tessel reports</title>
            <style>
            body{font:14px/1.4 system-ui,sans-serif;margin:24px;color:#1d232b;background:#f5f6f8}
            h1{font-size:22px;margin:0 0 4px}h2{font-size:17px;margin:28px 0 8px}
            .counts span{display:inline-block;margin:8px 8px 0 0;padding:6px 10px;background:#fff;border:1px solid #d6dae0;border-radius:6px}
            .counts b{font-size:16px}.refused{color:#a3261b}
            table{border-collapse:collapse;width:100%;background:#fff;border:1px solid #d6dae0}
            th,td{text-align:left;vertical-align:top;padding:6px 10px;border-bottom:1px solid #e6e9ee}
            th{background:#eef1f5;font-weight:600}td.n{text-align:right;font-variant-numeric:tabular-nums;white-space:nowrap}
            td.msg{font-family:ui-monospace,monospace;white-space:pre-wrap;word-break:break-word}
            .sender{display:block;color:#4a5563;white-space:nowrap}.empty{color:#6b7380}
            </style></head><body>
            <h1>Tessel reports</h1>
            """);
        sb.Append("<div class=\"counts\">");
        Count(sb, "error reports", counts.Errors);
        Count(sb, "distinct messages", counts.Groups);
        Count(sb, "custom events", counts.Events);
        Count(sb, "install tracks", counts.Tracks);
        Count(sb, "hall posts", counts.HallPosts);
        sb.Append("<span class=\"refused\"><b>").Append(N(counts.Refused)).Append("</b> refused");
        // Comes from the same snapshot as the total, so the kinds add up to it: "3 refused (error
        // 1, hall 2)".
        var byKind = store.RefusedByKind();
        if (byKind.Count > 0)
            sb.Append(" (").Append(string.Join(", ", byKind.Select(k => E(k.Kind) + " " + N(k.Count)))).Append(')');
        sb.Append("</span></div>");

        sb.Append("<h2>Errors by message</h2>");
        // Holds at most 200 groups by default, so the table can be shorter than the "distinct
        // messages" count.
        var groups = store.ErrorGroups();
        if (groups.Count == 0) sb.Append("<p class=\"empty\">No error reports yet.</p>");
        else
        {
            sb.Append("<table><tr><th>message</th><th>count</th><th>last seen (UTC)</th><th>device and version</th></tr>");
            foreach (var g in groups)
            {
                // Cut comes before E, since cutting encoded text could split an entity such as
                // "&amp;" in the middle.
                sb.Append("<tr><td class=\"msg\">").Append(E(Cut(g.Message, ShownMessageChars))).Append("</td><td class=\"n\">").Append(N(g.Count))
                  .Append("</td><td class=\"n\">").Append(T(g.LastSeen)).Append("</td><td>");
                // The reader returns at most eight senders per group by default, so their counts
                // may add up to less than the group's.
                foreach (var s in g.Senders)
                    sb.Append("<span class=\"sender\">").Append(E(s.Device.Length > 0 ? s.Device : "(no device)")).Append(" &middot; ")
                      .Append(E(s.Version.Length > 0 ? s.Version : "(no version)")).Append(" &times;").Append(N(s.Count)).Append("</span>");
                sb.Append("</td></tr>");
            }
            sb.Append("</table>");
        }

        // Cells are matched to headings by position alone, so a new column needs its heading and
        // its value at the same place in both arrays.
        Section(sb, "Custom events", new[] { "received (UTC)", "type", "source", "device", "date" },
            store.RecentEvents().Select(e => new[] { T(e.Received), e.Row.Type, e.Row.Source, e.Row.DeviceId, e.Row.StartTime }));
        Section(sb, "Install tracks", new[] { "received (UTC)", "app key", "track key", "device", "bundle" },
            store.RecentTracks().Select(e => new[] { T(e.Received), e.Row.AppKey, e.Row.TrackKey, e.Row.DeviceId, e.Row.BundleId }));
        Section(sb, "Hall posts", new[] { "received (UTC)", "version", "record" },
            store.RecentHallPosts().Select(e => new[] { T(e.Received), e.Row.Version, Cut(e.Row.Body, ShownBodyChars) }));
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The label goes in unencoded, which suits the fixed texts Render passes; stored text would
    /// have to go through E first.
    /// </summary>
    private static void Count(StringBuilder sb, string what, long n) => sb.Append("<span><b>").Append(N(n)).Append("</b> ").Append(what).Append("</span>");

    private static void Section(StringBuilder sb, string title, string[] heads, IEnumerable<string[]> rows)
    {
        sb.Append("<h2>").Append(E(title)).Append("</h2>");
        // Made into a list so that the empty case is known before any table markup is written, and
        // the rows are produced once.
        var list = rows.ToList();
        if (list.Count == 0)
        {
            sb.Append("<p class=\"empty\">None yet.</p>");
            return;
        }
        sb.Append("<table><tr>");
        foreach (var h in heads) sb.Append("<th>").Append(E(h)).Append("</th>");
        sb.Append("</tr>");
        foreach (var r in list)
        {
            sb.Append("<tr>");
            foreach (var c in r) sb.Append("<td>").Append(E(c)).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</table>");
    }

    private static string E(string s) => WebUtility.HtmlEncode(s);
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Formats the time as given, without converting it; the headings say UTC, so callers must pass
    /// UTC, as the reader does.
    /// </summary>
    private static string T(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    /// <summary>
    /// The ellipsis comes on top of the limit: 601 characters with a limit of 600 give 600 and "…",
    /// while exactly 600 stay as they are.
    /// </summary>
    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "…";
}
