using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvas.Bench.Backend;

/// <summary>One read of a metrics port, as Prometheus makes it: the sums of a few counters, and how long the scrape took.</summary>
public sealed record MetricsScrape(double Requests, double FunctionCalls, double GoldIssued, double GoldMoved, double Milliseconds, int Bytes)
{
    public static async Task<MetricsScrape> ReadAsync(HttpClient http, Uri address)
    {
        var start = Stopwatch.GetTimestamp();
        var text = await http.GetStringAsync(address);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new MetricsScrape(Sum(text, "korvas_http_requests_total"), Sum(text, "korvas_function_calls_total"),
            Sum(text, "korvas_gold_issued_total"), Sum(text, "korvas_gold_moved_total"), ms, text.Length);
    }

    private static double Sum(string text, string name) =>
        Regex.Matches(text, "^" + Regex.Escape(name) + @"\{(?:.*)\} (\S+)$", RegexOptions.Multiline)
            .Sum(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
}
