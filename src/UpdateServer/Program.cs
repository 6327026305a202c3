/*
 * Reads the options, starts the server on the given folder and blocks until it is shut down. The
 * exit code is 2 for bad arguments, 1 when the start fails with one of the expected exceptions,
 * and 0 after a normal shutdown.
 */
using UpdateServer;

// Serves a folder over HTTP for the demo and manual checks:
//   UpdateServer --root DIR [--urls http://127.0.0.1:PORT] [--throttle BYTES_PER_SECOND]
string? root = null;
string urls = "http://127.0.0.1:8080";
long throttle = 0;
for (int i = 0; i < args.Length; i++)
{
    // An option that comes last without its value fails the length test and ends in the
    // unknown-argument branch, as does a throttle that is not plain digits.
    if (args[i] == "--root" && i + 1 < args.Length)
    {
        root = args[++i];
    }
    else if (args[i] == "--urls" && i + 1 < args.Length)
    {
        urls = args[++i];
    }
    else if (args[i] == "--throttle" && i + 1 < args.Length
        && long.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out throttle))
    {
        // Per response, so a demo's download can be watched.
        i++;
    }
    else
    {
        Console.Error.WriteLine($"Unknown argument: {args[i]}");
        return 2;
    }
}

if (root is null)
{
    Console.Error.WriteLine("Usage: UpdateServer --root DIR [--urls http://127.0.0.1:PORT] [--throttle BYTES_PER_SECOND]");
    return 2;
}

UpdateServerHost host;
try
{
    // Several addresses can be given, separated by semicolons.
    host = await UpdateServerHost.StartAsync(root, urls.Split(';', StringSplitOptions.RemoveEmptyEntries),
        new ServerBehavior { ThrottleBytesPerSecond = throttle }, quiet: false);
}
catch (Exception ex) when (ex is FormatException or UriFormatException or DirectoryNotFoundException or IOException)
{
    Console.Error.WriteLine($"Cannot start: {ex.Message}");
    return 1;
}

await using var running = host;
Console.WriteLine($"Serving {Path.GetFullPath(root)} at {host.Address}");
await host.WaitForShutdownAsync();
return 0;
