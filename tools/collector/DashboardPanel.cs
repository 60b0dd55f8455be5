namespace Chopline.Collector;

/// <summary>How a column's values read on the page; the CSV and the API carry them raw.</summary>
public enum CellStyle
{
    Text,
    Whole,
    Real,
    Percent,
    Money,
    Probability,

    /// <summary>A share shaded by its value, as the cohort triangle is.</summary>
    ShadedPercent,
}

public sealed record PanelColumn(string Key, string Heading, CellStyle Style = CellStyle.Whole);

/// <summary>
/// One panel's data: a table of raw values (a whole number, a real, a text, or null for what is not
/// known), which the page shows, the CSV downloads and the API answers alike; a chart and notes beside it.
/// </summary>
public sealed class DashboardPanel
{
    public DashboardPanel(string id, string title, params PanelColumn[] columns)
    {
        Id = id;
        Title = title;
        Columns = columns;
    }

    public string Id { get; }
    public string Title { get; }
    public IReadOnlyList<PanelColumn> Columns { get; }
    public List<object?[]> Rows { get; } = new();

    /// <summary>Lines above the table: what it counts, or the verdicts.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Inline SVG, if the panel has a chart.</summary>
    public string? Chart { get; set; }

    /// <summary>Takes the page's whole width.</summary>
    public bool Wide { get; set; }

    public DashboardPanel Add(params object?[] row)
    {
        if (row.Length != Columns.Count)
        {
            throw new ArgumentException($"panel {Id} has {Columns.Count} columns, not {row.Length}", nameof(row));
        }
        Rows.Add(row);
        return this;
    }

    public IEnumerable<object?> Column(string key)
    {
        var index = Columns.ToList().FindIndex(c => c.Key == key);
        return Rows.Select(r => r[index]);
    }
}
