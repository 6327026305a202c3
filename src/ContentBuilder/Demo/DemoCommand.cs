/*
 * Command line front end of the two demo commands. Handles tells whether the arguments belong
 * here, and Run then parses the options and passes them to DemoTree.Build or
 * DemoConfiguration.Write. Run prints each written path to standard output and returns 0, or
 * returns 2 after a usage error and 1 when the build itself fails.
 */
using System.Globalization;

namespace ContentBuilder.Demo;

/// <summary>
/// demo-tree CONTENT OUT --settings FILE [--low-version N] [--module FILE]
/// demo-configure CONTENT OUT --settings FILE --base-url URL [--low-version N]
/// </summary>
public static class DemoCommand
{
    public const string Usage =
        "usage: ContentBuilder demo-tree <contentDir> <outDir> --settings <file> [--low-version <n>] [--module <file>]\n"
        + "       ContentBuilder demo-configure <contentDir> <outDir> --settings <file> --base-url <url> [--low-version <n>]";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "demo-tree" or "demo-configure";

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string? settings = null, baseUrl = null;
        string module = Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName);
        int? low = null;
        // Options come as name and value pairs after the two folders. A name without a value
        // matches no guarded case and ends in the usage text; a repeated option overwrites the
        // earlier value.
        for (int i = 3; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--settings" when value is not null:
                    settings = value;
                    break;
                case "--base-url" when value is not null:
                    baseUrl = value;
                    break;
                case "--module" when value is not null:
                    module = value;
                    break;
                // NumberStyles.None admits digits only, so "-1", "+5" and " 5" are usage errors.
                case "--low-version" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n):
                    low = n;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }

            // Steps over the value, which is taken as it stands even if it begins with dashes.
            i++;
        }

        // Only demo-configure needs the address, and here it just has to be absolute;
        // DemoConfiguration.Write checks the scheme, so a wrong one returns 1, not 2.
        if (settings is null || (args[0] == "demo-configure" && (baseUrl is null || !Uri.TryCreate(baseUrl, UriKind.Absolute, out _))))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            IReadOnlyList<string> written = args[0] == "demo-tree"
                ? DemoTree.Build(args[1], args[2], settings, module, low)
                : DemoConfiguration.Write(args[1], args[2], settings, new Uri(baseUrl!), low);
            foreach (string path in written)
            {
                Console.WriteLine(path);
            }

            return 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ContentBuilder: {ex.Message}");
            return 1;
        }
    }
}
