/*
 * Finds a name for the machine to put in diagnostics, trying the firmware's product name, then the
 * machine name, then a fixed word. Both system texts pass through the same cleaning, and a failure
 * at one step only moves on to the next, so the result is never empty and no exception reaches the
 * caller.
 */
using System.Text;

namespace Boonjar.Platform.Services;

/// <summary>The name of the machine's model, for diagnostics.</summary>
public static class DeviceModel
{
    internal const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    public static string Detect() => Detect(ProductNamePath);

    internal static string Detect(string productNamePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(productNamePath) && File.Exists(productNamePath))
            {
                // Cleaning comes before the filler test, because a trailing newline in the file
                // would defeat its whole-string comparison.
                string name = Clean(File.ReadAllText(productNamePath));
                if (name.Length > 0 && !IsPlaceholder(name))
                    return name;
            }
        }
        catch (Exception)
        {
            // Unreadable firmware data: fall back to the machine name.
        }
        try
        {
            string machine = Clean(Environment.MachineName);
            if (machine.Length > 0)
                return machine;
        }
        catch (Exception)
        {
        }
        return "Unknown";
    }

    private static string Clean(string text)
    {
        if (text == null)
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, 128));
        foreach (char c in text)
        {
            // The limit counts kept characters only; trimming comes afterwards, so the result may
            // be shorter.
            if (sb.Length == 128)
                break;
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    // Firmware filler that names no model at all.
    private static bool IsPlaceholder(string name) =>
        name.Equals("To be filled by O.E.M.", StringComparison.OrdinalIgnoreCase)
        || name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Default string", StringComparison.OrdinalIgnoreCase)
        || name.Equals("None", StringComparison.OrdinalIgnoreCase);
}
