using System.Globalization;

namespace Boonjar.Bench.Window;

/// <summary>Medians of repeated runs and how far the runs spread around them.</summary>
internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var a = values.ToArray();
        if (a.Length == 0) return double.NaN;
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>(max - min) / median, as a percentage: how noisy the runs were.</summary>
    public static double SpreadPercent(IReadOnlyCollection<double> values)
    {
        if (values.Count < 2) return 0;
        return (values.Max() - values.Min()) / Median(values) * 100;
    }

    public static string List(IEnumerable<double> values, string format) =>
        string.Join(" ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    /// <summary>One line for a measured quantity: median, spread and every run.</summary>
    public static string Line(string name, IReadOnlyCollection<double> values, string unit, string format = "0.00") =>
        $"   {name,-34} {Median(values).ToString(format, CultureInfo.InvariantCulture),9} {unit,-3} spread {SpreadPercent(values),4:0}%   runs: {List(values, format)}";

    public static string Verdict(double ratio, double goal) => ratio <= goal ? "MET" : "NOT MET";
}
