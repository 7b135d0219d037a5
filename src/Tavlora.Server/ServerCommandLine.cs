/*
 * Turns the server's command line into configuration pairs, checks the settings bound from them
 * and writes the help text. The accepted options are not listed by hand: reflection walks a
 * default ServerSettings once, and parsing and help share the resulting table, so a new public
 * settable property of a simple type becomes an option by itself. ServerHost calls TryParse first,
 * adds the pairs to the configuration, binds them with ServerSettings.FromConfiguration and only
 * then calls Validate. Both checks stop at the first fault and return a text that ServerHost
 * prints before exiting with code 2.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tavlora.Server;

/// <summary>
/// Reads the server's command line: every setting as "--Section:Name=value" or "--Section:Name value", names as
/// the configuration spells them (case-insensitive). Unknown names and options without a value are refused by name,
/// so a mistyped option never swallows the next one as its value.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>The settings the command line accepts: their configuration key, type and default value.</summary>
    public static IReadOnlyList<(string Key, Type Type, object? Default)> Settings { get; } = Collect();

    /// <summary>
    /// Splits <paramref name="args"/> into configuration pairs. Returns false with a one-line reason when an option is
    /// unknown, has no value or is not an option at all; <paramref name="help"/> is set for "--help", "-h" and "-?".
    /// </summary>
    public static bool TryParse(string[] args, out List<KeyValuePair<string, string?>> values, out bool help, out string? error)
    {
        values = [];
        help = false;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?" or "/?")
            {
                // Parsing goes on after a help word, so "--help --nope" is still refused for the
                // unknown option, and the caller must look at the result before the help flag.
                help = true;
                continue;
            }
            // A bare "--" has length 2 and is refused here, since it names nothing.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            // Only the first "=" separates name from value: "--Broker:Password=a=b" gives the
            // value "a=b".
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg[2..] : arg[2..equals];
            if (!TryFindKey(name, out var key))
            {
                error = $"unknown option --{name}";
                return false;
            }
            string value;
            // The "=" form takes whatever follows, even nothing or text starting with "--". The
            // spaced form takes the next argument only if it does not start with "--", so
            // "--Relay:Port -1" reads "-1" as the value and leaves the range check to Validate.
            // The ++i keeps that value from being read again as an option.
            if (equals >= 0)
                value = arg[(equals + 1)..];
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            else
            {
                error = $"option --{name} needs a value";
                return false;
            }
            // The key is added in the table's spelling, not the caller's. The value stays text:
            // its type is first checked when the settings are bound.
            values.Add(new KeyValuePair<string, string?>(key, value));
        }
        return true;
    }

    /// <summary>Checks what binding cannot: ports in range, listening addresses as absolute http(s) URLs, a usable folder.</summary>
    public static string? Validate(ServerSettings settings)
    {
        // This comes before the other addresses because FromConfiguration copies Bind into those
        // not given. Checked later, a bad --bind would be reported as a bad --Broker:Address, an
        // option the user never typed.
        if (settings.Bind != null && !System.Net.IPAddress.TryParse(settings.Bind, out _))
            return $"--bind needs an address of this machine (0.0.0.0 for every one), not '{settings.Bind}'";
        if (!System.Net.IPAddress.TryParse(settings.BrokerAddress, out _))
            return $"--Broker:Address needs an IP address, not '{settings.BrokerAddress}'";
        // Port 0 passes.
        if (settings.Relay.Port is < 0 or > 65535)
            return $"--Relay:Port must be a port from 0 to 65535, not {settings.Relay.Port.ToString(CultureInfo.InvariantCulture)}";
        foreach (var url in settings.HttpUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"--Http:Urls must be http or https addresses, not '{url}'";
        }
        var relay = settings.Relay;
        foreach (var (name, value) in new[] { ("HandshakeTimeout", relay.HandshakeTimeout), ("IdleTimeout", relay.IdleTimeout) })
        {
            if (value <= TimeSpan.Zero)
                return $"--Relay:{name} must be a positive time span, not {value.ToString("c", CultureInfo.InvariantCulture)}";
        }
        // The lease time matters only when Redis is set, so a short one is accepted without it.
        if (!string.IsNullOrEmpty(relay.Redis) && relay.LeaseTime < TimeSpan.FromMilliseconds(300))
            return $"--Relay:LeaseTime must be at least 00:00:00.3, not {relay.LeaseTime.ToString("c", CultureInfo.InvariantCulture)}";
        if (relay.MaxBytesPerSecond < 0 || relay.ByteBurst < 1)
            return "--Relay:MaxBytesPerSecond must be 0 (no limit) or more and --Relay:ByteBurst 1 or more";
        // Reflection covers each public property of ServiceLimits, so a new limit is checked
        // without a change here. Its type picks the rule: an int must be at least 1, a long may be
        // 0, a TimeSpan must be above zero, and other types pass. A limit for which 0 is a
        // meaningful value therefore cannot be an int. The message below repeats these rules and
        // must change with them.
        foreach (var property in typeof(ServiceLimits).GetProperties())
        {
            var value = property.GetValue(settings.Limits);
            var bad = value switch
            {
                int number => number < 1,
                long number => number < 0,
                TimeSpan span => span <= TimeSpan.Zero,
                _ => false,
            };
            if (bad)
                return $"--Limits:{property.Name} must be {(value is TimeSpan ? "a positive time span" : value is long ? "0 or more" : "1 or more")}";
        }
        return null;
    }

    /// <summary>The text of "--help": how to call the server and every setting with its default.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("Usage: Tavlora.Server [--Setting=value | --Setting value]...");
        text.AppendLine("       Tavlora.Server " + ServerHost.ConnectionTestCommand + " [host] [port]");
        text.AppendLine();
        text.AppendLine("Runs the local services (room relay, cloud functions) until Ctrl+C. To serve other computers, give the");
        text.AppendLine("address to listen on: --bind 0.0.0.0 runs the complete server (relay, functions, identity, records, content");
        text.AppendLine("and broker) with its data in --data FOLDER (default: " + ServerSettings.DefaultDataFolder + "). Settings, with their defaults:");
        // Two more than the longest key, so that even that key stands apart from its default.
        var width = Settings.Max(s => s.Key.Length) + 2;
        foreach (var (key, type, value) in Settings)
        {
            // A bool has its own case because its ToString gives "True", and a string because it
            // is not IFormattable. Numbers, time spans and enums are formatted
            // culture-independently, so help reads the same on every machine.
            var shown = value switch
            {
                null => "(none)",
                string s when s.Length == 0 => "(none)",
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString(),
            };
            text.Append("  --").Append(key.PadRight(width)).Append(shown)
                .Append("  (").Append(TypeName(type)).AppendLine(")");
        }
        text.AppendLine();
        text.AppendLine("Settings can also come from the environment, with \"__\" for \":\" (Relay__Port=3001).");
        return text.ToString();
    }

    /// <summary>
    /// Ignores case and hands back the table's own spelling, so "--relay:port" yields "Relay:Port".
    /// </summary>
    private static bool TryFindKey(string name, out string key)
    {
        foreach (var setting in Settings)
        {
            if (string.Equals(setting.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                key = setting.Key;
                return true;
            }
        }
        key = "";
        return false;
    }

    /// <summary>
    /// Runs once, when the static Settings property is initialised. The defaults shown in help are
    /// whatever a new ServerSettings holds.
    /// </summary>
    private static List<(string, Type, object?)> Collect()
    {
        var list = new List<(string, Type, object?)>();
        Collect(typeof(ServerSettings), new ServerSettings(), "", list);
        return list;
    }

    /// <summary>
    /// Adds simple properties to the list and descends into other non-null ones as sections. An
    /// object that led back to itself would recurse without end, and a section that is null by
    /// default contributes no options.
    /// </summary>
    private static void Collect(Type type, object instance, string prefix, List<(string, Type, object?)> list)
    {
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0)
                continue;
            // A SettingKey attribute gives the whole key and replaces the prefix: BrokerPort
            // becomes "Broker:Port". Without one, Port inside Relay becomes "Relay:" + "Port".
            var key = property.GetCustomAttribute<SettingKeyAttribute>()?.Key ?? prefix + property.Name;
            var propertyType = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            var value = property.GetValue(instance);
            if (IsSimple(propertyType))
            {
                // Computed properties such as IsComplete have no public setter and must not appear
                // as options.
                if (property.SetMethod is { IsPublic: true })
                    list.Add((key, propertyType, value));
            }
            else if (value != null)
                Collect(propertyType, value, key + ":", list);
        }
    }

    /// <summary>
    /// Decides between an option and a section. Nullable types are unwrapped by the caller, so an
    /// int? counts as an int.
    /// </summary>
    private static bool IsSimple(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(TimeSpan);

    /// <summary>
    /// Wording for help only; parsing does not use it. An enum lists its names, joined by "|".
    /// </summary>
    private static string TypeName(Type type) =>
        type == typeof(bool) ? "true|false"
        : type == typeof(int) || type == typeof(long) ? "number"
        : type == typeof(TimeSpan) ? "hh:mm:ss"
        : type.IsEnum ? string.Join('|', Enum.GetNames(type))
        : "text";
}
