/*
 * Turns the argument array into an immutable record, reading from left to right and replacing the
 * record with a changed copy for each option accepted. Reading stops at the first wrong argument,
 * and the record then holds only what came before it. An option that is absent keeps its default
 * of 0, false or null. A repeated option takes its last value, but a second link is refused.
 */
using System.Globalization;

namespace Tavlora.App;

/// <summary>The application's command line, each option checked on its own so that a refusal names what is wrong.</summary>
internal sealed record AppOptions
{
    public const string Usage = "Usage: Tavlora.App [--frames N] [--screenshot PATH] [--until-menu] [--server HOST[:PORT]] [--relay HOST:PORT] [--sheet URL] [LINK]";

    /// <summary>Frames to run before stopping; 0 runs until the window is closed.</summary>
    public int Frames { get; private init; }

    public string? Screenshot { get; private init; }
    public bool UntilMenu { get; private init; }
    public (string Host, int Port)? Relay { get; private init; }
    /// <summary>
    /// Kept as typed, not in the normalised form of the parsed address.
    /// </summary>
    public string? Sheet { get; private init; }

    /// <summary>The shared server every service is reached on (host and HTTP port), or none for the local services.</summary>
    public (string Host, int Port)? Server { get; private init; }

    /// <summary>The link the application was opened with (the one argument that is not an option), or none.</summary>
    public string? Link { get; private init; }

    /// <summary>Reads <paramref name="args"/>; false with a one-line reason naming the option when one is wrong.</summary>
    public static bool TryParse(string[] args, out AppOptions options, out string? error)
    {
        options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option == "--until-menu")
            {
                options = options with { UntilMenu = true };
                continue;
            }
            // Anything not starting with two dashes counts as the link, even "-x", and its form is
            // not checked here. An empty argument is let through to be refused below as an unknown
            // option.
            if (!option.StartsWith("--", StringComparison.Ordinal) && option.Length > 0)
            {
                if (options.Link != null)
                {
                    error = $"only one link can be opened, not also '{option}'";
                    return false;
                }
                options = options with { Link = option };
                continue;
            }
            // Names are checked before values, so an unknown option is reported as such even when
            // it comes last. Keep this list in step with the switch: a name added here without its
            // own case would be handled as --sheet.
            if (option is not ("--frames" or "--screenshot" or "--relay" or "--sheet" or "--server"))
            {
                error = $"unknown option '{option}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{option} needs a value";
                return false;
            }
            // The next argument is taken as the value whatever it looks like, so "--frames
            // --until-menu" fails on the number and does not set UntilMenu.
            var value = args[++i];
            switch (option)
            {
                case "--frames":
                    // NumberStyles.None accepts digits only, so signs, spaces and separators are
                    // refused, as is a number too large for an int. An explicit 0 is refused too,
                    // though it is the default.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a whole number above 0, not '{value}'";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    // An existing folder is refused because the value has to name a file; the file
                    // itself need not exist yet.
                    if (value.Length == 0 || Directory.Exists(value))
                    {
                        error = $"--screenshot needs the path of a PNG file to write, not '{value}'";
                        return false;
                    }
                    options = options with { Screenshot = value };
                    break;
                case "--relay":
                    if (!TrySplitEndpoint(value, out var host, out var port))
                    {
                        error = $"--relay needs HOST:PORT with a port from 1 to 65535, not '{value}'";
                        return false;
                    }
                    options = options with { Relay = (host, port) };
                    break;
                case "--server":
                    if (!Tavlora.Shared.Net.ServiceDescription.TrySplitAddress(value, out var serverHost, out var serverPort))
                    {
                        error = $"--server needs HOST or HOST:PORT with a port from 1 to 65535, not '{value}'";
                        return false;
                    }
                    options = options with { Server = (serverHost, serverPort) };
                    break;
                default:
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var sheet)
                        || (sheet.Scheme != Uri.UriSchemeHttp && sheet.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--sheet needs an http or https address, not '{value}'";
                        return false;
                    }
                    options = options with { Sheet = value };
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Splits at the last colon, so "[::1]:9000" gives the host "[::1]", brackets kept, and port
    /// 9000. A text with no colon, or with nothing before it, as in ":9000", is refused. Use the
    /// results only on true: "a:70000" returns false with 70000 left in the port.
    /// </summary>
    private static bool TrySplitEndpoint(string text, out string host, out int port)
    {
        var colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon] : "";
        // The port needs a value here because the parse below is skipped when there is no usable
        // colon.
        port = 0;
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
