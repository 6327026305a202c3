/*
 * Turns the command line into an exit code: launcher and demo arguments are diverted first, and
 * the rest must be a build, which prints each path it yields.
 */
using System.Globalization;
using ContentBuilder;
using ContentBuilder.Launcher;

if (args.Length > 0 && args[0] == "launcher")
{
    return LauncherContent.Run(args[1..]);
}

const string Usage = "usage: ContentBuilder build <sourceDir> <outDir> --big-version <n>";

if (ContentBuilder.Demo.DemoCommand.Handles(args))
{
    return ContentBuilder.Demo.DemoCommand.Run(args);
}

// NumberStyles.None admits digits only, so "-1" or " 1" ends in the usage text and exit code 2.
if (args.Length != 5 || args[0] != "build" || args[3] != "--big-version"
    || !int.TryParse(args[4], NumberStyles.None, CultureInfo.InvariantCulture, out int bigVersion))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

try
{
    foreach (string path in ContentBuild.Build(args[1], args[2], bigVersion))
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
