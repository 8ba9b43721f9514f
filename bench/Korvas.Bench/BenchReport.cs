using System.Text.Json;

namespace Korvas.Bench;

/// <summary>Collects figures as machine-readable lines: one JSON object per figure on stdout.</summary>
public sealed class BenchReport
{
    private readonly List<Dictionary<string, object>> figures = new();

    public IReadOnlyList<Dictionary<string, object>> Figures => figures;

    /// <summary>Records one figure: suite, name, value, unit, and optional extra fields.</summary>
    public void Figure(string suite, string name, double value, string unit, params (string Key, object Value)[] extra)
    {
        var f = new Dictionary<string, object> { ["suite"] = suite, ["name"] = name, ["value"] = Math.Round(value, 4), ["unit"] = unit };
        foreach (var (k, v) in extra) f[k] = v;
        figures.Add(f);
        Console.WriteLine(JsonSerializer.Serialize(f));
    }
}
