/*
 * Turns a finished lab report into a folder holding a Markdown page, a self-contained HTML page
 * and the chart images. The charts are rendered once, and both pages are built from that same
 * list, so they show the same pictures. Each page is assembled in a string builder in the same
 * order: timing, inputs, remote values, one section per comparison, the per-configuration tables,
 * then charts. The two table helpers render the same table objects in each format, and text from
 * the report passes through that format's own escaping helper. A section added to one page has to
 * be added to the other by hand.
 */
using System.Net;
using System.Text;

namespace Lab.Report;

/// <summary>Writes report.md, report.html (charts embedded) and the charts as PNG files beside them.</summary>
public static class PageWriter
{
    public const string MarkdownFile = "report.md";
    public const string HtmlFile = "report.html";

    public static void Write(LabReport report, string directory)
    {
        Directory.CreateDirectory(directory);
        var charts = Charts.All(report);
        // Files of the same name are overwritten, but nothing is deleted, so charts from an
        // earlier run under other names stay in the folder.
        foreach (var chart in charts) File.WriteAllBytes(Path.Combine(directory, chart.FileName), chart.Png);
        // UTF8Encoding(false) leaves out the byte order mark, so the file starts directly with its
        // heading.
        File.WriteAllText(Path.Combine(directory, MarkdownFile), Markdown(report, charts), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(directory, HtmlFile), Html(report, charts), new UTF8Encoding(false));
    }

    /// <summary>
    /// Goes into both pages without escaping, so the wording must stay free of Markdown and HTML
    /// markup.
    /// </summary>
    private const string ComparisonExplained =
        "Means per session; the difference is paired over the same players (same session seeds), with its 95 % confidence interval.";

    public static string Markdown(LabReport report, IReadOnlyList<Chart> charts)
    {
        var md = new StringBuilder();
        md.Append("# Monetization lab report\n\n");
        md.Append(report.TimingLine()).Append(".\n\n");
        md.Append("## Inputs\n\n");
        foreach (var (name, value) in report.Inputs()) md.Append("- **").Append(name).Append("**: ").Append(Escape(value)).Append('\n');
        md.Append('\n');
        MarkdownTable(md, report.RemoteValuesTable());
        // Two indexes are in play: i picks the comparison and its table, while Against picks a
        // configuration in the plan. Configuration 0 is named as the other side in every heading.
        for (var i = 0; i < report.Comparisons.Count; i++)
        {
            md.Append("## ").Append(Escape(report.Plan.Configurations[report.Comparisons[i].Against].Name)).Append(" against ")
                .Append(Escape(report.Plan.Configurations[0].Name)).Append("\n\n");
            md.Append(ComparisonExplained).Append("\n\n");
            MarkdownTable(md, report.ComparisonTable(i));
        }
        md.Append("## Per configuration\n\n");
        MarkdownTable(md, report.SummaryTable());
        // A null floor table means there is nothing to show, and the page goes straight on to the
        // charts.
        if (report.FloorTable() is { } floors) MarkdownTable(md, floors);
        md.Append("## Charts\n\n");
        // The link is the bare file name, so the images appear only while the PNG files lie beside
        // the page.
        foreach (var chart in charts) md.Append("![").Append(chart.Title).Append("](").Append(chart.FileName).Append(")\n\n");
        return md.ToString();
    }

    public static string Html(LabReport report, IReadOnlyList<Chart> charts)
    {
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Monetization lab report</title>\n<style>\n")
            .Append("body{font-family:system-ui,sans-serif;margin:2em auto;max-width:1100px;color:#222;padding:0 1em}\n")
            .Append("table{border-collapse:collapse;margin:0.5em 0 1.5em}td,th{border:1px solid #ccc;padding:0.3em 0.6em;text-align:right}\n")
            .Append("td:first-child,th:first-child{text-align:left}th{background:#f0f0f0}tr:nth-child(even) td{background:#fafafa}\n")
            .Append(".timing{background:#eef4fb;border-left:4px solid #1f77b4;padding:0.5em 1em}.yes{color:#0a6b2b;font-weight:bold}\n")
            .Append("img{max-width:100%;border:1px solid #ddd;margin:0.5em 0}dt{font-weight:bold}dd{margin:0 0 0.4em 1em}\n")
            .Append("</style></head><body>\n<h1>Monetization lab report</h1>\n");
        h.Append("<p class=\"timing\">").Append(E(report.TimingLine())).Append("</p>\n<h2>Inputs</h2>\n<dl>");
        foreach (var (name, value) in report.Inputs()) h.Append("<dt>").Append(E(name)).Append("</dt><dd>").Append(E(value)).Append("</dd>");
        h.Append("</dl>\n");
        HtmlTable(h, report.RemoteValuesTable());
        for (var i = 0; i < report.Comparisons.Count; i++)
        {
            h.Append("<h2>").Append(E(report.Plan.Configurations[report.Comparisons[i].Against].Name)).Append(" against ")
                .Append(E(report.Plan.Configurations[0].Name)).Append("</h2>\n");
            h.Append("<p>").Append(ComparisonExplained).Append("</p>\n");
            HtmlTable(h, report.ComparisonTable(i));
        }
        h.Append("<h2>Per configuration</h2>\n");
        HtmlTable(h, report.SummaryTable());
        if (report.FloorTable() is { } floors) HtmlTable(h, floors);
        h.Append("<h2>Charts</h2>\n");
        foreach (var chart in charts)
        {
            // The image bytes travel inside the page as Base64, whose alphabet has no quotes or
            // angle brackets, so only the title needs encoding.
            h.Append("<figure><img alt=\"").Append(E(chart.Title)).Append("\" src=\"data:image/png;base64,")
                .Append(Convert.ToBase64String(chart.Png)).Append("\"></figure>\n");
        }
        h.Append("</body></html>\n");
        return h.ToString();
    }

    private static void MarkdownTable(StringBuilder md, TextTable table)
    {
        md.Append("| ").Append(string.Join(" | ", table.Header.Select(Escape))).Append(" |\n");
        // The first column keeps the default alignment and the rest align right, as for numbers:
        // three headers give "| --- | ---: | ---: |".
        md.Append('|').Append(string.Join("|", table.Header.Select((_, i) => i == 0 ? " --- " : " ---: "))).Append("|\n");
        foreach (var row in table.Rows) md.Append("| ").Append(string.Join(" | ", row.Select(Escape))).Append(" |\n");
        // The blank line ends the table; without it, a table that follows would be read as more
        // rows.
        md.Append('\n');
    }

    private static void HtmlTable(StringBuilder h, TextTable table)
    {
        h.Append("<table><thead><tr>");
        foreach (var c in table.Header) h.Append("<th>").Append(E(c)).Append("</th>");
        h.Append("</tr></thead><tbody>\n");
        foreach (var row in table.Rows)
        {
            h.Append("<tr>");
            // Only a cell that is exactly "yes", in lower case, gets the highlighted style, so the
            // tables' wording and this test must change together.
            foreach (var c in row) h.Append(c == "yes" ? "<td class=\"yes\">" : "<td>").Append(E(c)).Append("</td>");
            h.Append("</tr>\n");
        }
        h.Append("</tbody></table>\n");
    }

    /// <summary>
    /// A bare pipe would start a new cell, so "a|b" is written as "a\|b".
    /// </summary>
    private static string Escape(string text) => text.Replace("|", "\\|");

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, which lets the same helper serve
    /// the quoted alt attribute.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
