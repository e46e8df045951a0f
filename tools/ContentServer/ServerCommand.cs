using System.Globalization;

namespace ContentServer;

/// <summary>
/// The command line of the executable:
/// --root &lt;folder&gt; [--port N] [--fault "&lt;pattern&gt;=&lt;kind&gt;:&lt;value&gt;[x&lt;count&gt;]"]... [--url-file &lt;path&gt;].
/// </summary>
internal static class ServerCommand
{
    public const string Usage =
        "Usage: ContentServer --root <folder> [--port N] [--fault \"<pattern>=<kind>:<value>[x<count>]\"]... [--url-file <path>]";

    /// <summary>Serves until <paramref name="stop"/> fires; returns 0, 1 when the port cannot be bound, 2 after a usage error.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException error)
        {
            await stderr.WriteLineAsync(error.Message);
            await stderr.WriteLineAsync(Usage);
            return 2;
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(options.Root, options.Port, stop);
        }
        catch (IOException error)
        {
            // Typically the port is taken; say so plainly instead of a stack trace.
            await stderr.WriteLineAsync($"Cannot listen on 127.0.0.1:{options.Port}: {error.Message}");
            return 1;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }

        await using var _ = host;
        foreach (FaultRule rule in options.Faults)
            host.Faults.Add(rule);
        if (options.UrlFile is not null)
            WriteUrlFile(options.UrlFile, host.BaseUrl.ToString());
        // Scripts wait for exactly this line, so it comes last, once the URL file is in place too.
        await stdout.WriteLineAsync($"Content server listening on {host.BaseUrl}");
        await stdout.FlushAsync(CancellationToken.None);

        try
        {
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop: fall through to the orderly shutdown.
        }
        return 0;
    }

    internal sealed record Options(string Root, int Port, IReadOnlyList<FaultRule> Faults, string? UrlFile);

    /// <summary>Reads the switches; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    internal static Options Parse(IReadOnlyList<string> args)
    {
        string? root = null, urlFile = null;
        int port = 0;
        var faults = new List<FaultRule>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Switch {name} needs a value.");
            switch (name)
            {
                case "--root": root = Value(); break;
                case "--url-file": urlFile = Value(); break;
                case "--fault": faults.Add(FaultRule.Parse(Value())); break;
                case "--port":
                    string text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new ArgumentException($"Port \"{text}\" is not a number from 0 to 65535.");
                    break;
                default: throw new ArgumentException($"Unknown switch \"{name}\".");
            }
        }
        if (root is null)
            throw new ArgumentException("Switch --root is required.");
        if (!Directory.Exists(root))
            throw new ArgumentException($"Content folder \"{root}\" does not exist.");
        return new Options(root, port, faults, urlFile);
    }

    /// <summary>Writes under a temporary name and renames, so a reader never sees half a URL.</summary>
    private static void WriteUrlFile(string path, string url)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        File.WriteAllText(temp, url + Environment.NewLine);
        File.Move(temp, full, overwrite: true);
    }
}
