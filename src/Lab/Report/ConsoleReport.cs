/*
 * Prints the report's tables to the console in a fixed order: remote values, one comparison per
 * further configuration, the summary, the floor events if any fired, and the timing line.
 * LabReport supplies the finished text cells, and Render only turns them into a bordered table.
 */
using Spectre.Console;

namespace Lab.Report;

/// <summary>The summary at the end of a run, on the console.</summary>
public static class ConsoleReport
{
    public static void Write(LabReport report)
    {
        AnsiConsole.Write(Render(report.RemoteValuesTable(), null));
        for (var i = 0; i < report.Comparisons.Count; i++)
        {
            var name = report.Plan.Configurations[report.Comparisons[i].Against].Name;
            AnsiConsole.Write(Render(report.ComparisonTable(i), $"{name} against {report.Plan.Configurations[0].Name}: paired difference per session, 95 % confidence interval"));
        }
        AnsiConsole.Write(Render(report.SummaryTable(), null));
        if (report.FloorTable() is { } floors) AnsiConsole.Write(Render(floors, null));
        AnsiConsole.MarkupLine(Markup.Escape(report.TimingLine()));
    }

    private static Table Render(TextTable table, string? title)
    {
        var t = new Table().Border(TableBorder.Rounded);
        for (var i = 0; i < table.Header.Count; i++)
        {
            var column = new TableColumn(new Text(table.Header[i], new Style(decoration: Decoration.Bold)));
            t.AddColumn(i == 0 ? column.LeftAligned() : column.RightAligned());
        }
        // Cells go in as plain Text, so the square brackets of a confidence interval are printed
        // and not read as markup. Only a cell that is exactly "yes" is coloured.
        foreach (var row in table.Rows) t.AddRow(row.Select(c => (Spectre.Console.Rendering.IRenderable)(c == "yes" ? new Markup("[green]yes[/]") : new Text(c))).ToArray());
        if (title is not null) t.Title(title);
        return t;
    }
}
