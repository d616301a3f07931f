using System.Globalization;

namespace Grimhold.LoadRun;

/// <summary>A CSV of numbers with a header row, read into columns; a cell that is no number reads as NaN, a short row is skipped.</summary>
public sealed class StatsTable
{
    public readonly string[] Header;
    readonly List<string[]> rows = new();

    StatsTable(string[] header) => Header = header;

    public int Count => rows.Count;

    public static StatsTable Read(string path)
    {
        if (!File.Exists(path)) return new StatsTable(Array.Empty<string>());
        // the host may be writing a line as we read
        string[] lines;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(f))
            lines = r.ReadToEnd().Split('\n');
        if (lines.Length == 0 || lines[0].Length == 0) return new StatsTable(Array.Empty<string>());
        var t = new StatsTable(lines[0].Trim().Split(','));
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Trim().Split(',');
            if (cells.Length == t.Header.Length) t.rows.Add(cells);
        }
        return t;
    }

    public bool Has(string column) => Array.IndexOf(Header, column) >= 0;

    public double[] Column(string column)
    {
        int i = Array.IndexOf(Header, column);
        if (i < 0) return rows.Select(_ => double.NaN).ToArray();
        return rows.Select(r => double.TryParse(r[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN).ToArray();
    }

    public string[] Text(string column)
    {
        int i = Array.IndexOf(Header, column);
        return rows.Select(r => i < 0 ? "" : r[i]).ToArray();
    }

    public double Cell(int row, string column) => Column(column)[row];
}
