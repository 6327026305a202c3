/*
 * Serialises the LegacyGraphs lists with BinaryFormatter and saves them as fixture files in the
 * given folder. OldSerialiserTests calls the same OldSerialise, so the committed files and the
 * bytes they are checked against come from one routine.
 */
using System.Runtime.Serialization.Formatters.Binary;

namespace SaveFixtures;

/// <summary>Writes the committed .sav fixtures: <c>dotnet run --project tests/SaveFixtures -- write DIR</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "write")
        {
            Console.Error.WriteLine("usage: SaveFixtures write <folder>");
            // Distinguishes wrong usage from the 0 of a finished run; no folder or file has been
            // touched yet.
            return 2;
        }

        Directory.CreateDirectory(args[1]);
        Write(Path.Combine(args[1], "old-build.sav"), LegacyGraphs.OldBuild());
        Write(Path.Combine(args[1], "damaged-teams.sav"), LegacyGraphs.DamagedTeams());
        return 0;
    }

    public static byte[] OldSerialise(object graph)
    {
        using var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, graph);
        return buffer.ToArray();
    }

    private static void Write(string path, object graph)
    {
        File.WriteAllBytes(path, OldSerialise(graph));
        Console.WriteLine(path);
    }
}
