using System.Text.RegularExpressions;
using Engine.Serialization.Nrbf;
using Engine.Storage;

public static partial class Util
{
    /// <summary>Suffix of the copy kept of a save file that failed to read.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>
    /// Writes <paramref name="o"/> as the root of a binary object-graph stream to <paramref name="path"/>.
    /// </summary>
    public static void Serialize(string path, object? o)
    {
        if (o == null)
        {
            return;
        }

        // A crash mid-write leaves the previous file whole.
        AtomicFile.Write(path, stream => new NrbfGraphWriter(SaveFileTypeNames.Of).Write(stream, o));
    }

    /// <summary>
    /// Reads the account list at <paramref name="path"/> into <paramref name="o"/>, which is always set:
    /// a missing, unreadable or damaged file gives an empty list. A damaged file is copied aside first.
    /// </summary>
    public static void Deserialize(string path, ref List<save_data> o)
    {
        if (!File.Exists(path))
        {
            o = new List<save_data>();
            return;
        }

        try
        {
            object? root;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                root = new NrbfGraphReader(new OlderBriskVersionMigrationBinder().BindToType).Read(stream);
            }

            if (root is List<save_data> accounts)
            {
                o = accounts;
                return;
            }

            throw new InvalidDataException($"The save file's root is {root?.GetType().ToString() ?? "empty"}, not a list of accounts.");
        }
        catch (Exception e)
        {
            Log(Describe(e));
            o = new List<save_data>();
            KeepDamaged(path);
        }
    }

    public static bool isMatchVistor(string str) => VistorPattern().IsMatch(str);

    public static bool isMatchMail(string str) => MailPattern().IsMatch(str);

    public static bool isMatchPhone(string str) => PhonePattern().IsMatch(str);

    // The default options give Unicode \d and \w and a "$" that also matches before a final line feed;
    // the non-backtracking engine keeps those meanings and runs in linear time on any name.
    [GeneratedRegex("SG[0-9]*$", RegexOptions.NonBacktracking)]
    private static partial Regex VistorPattern();

    [GeneratedRegex(@"^[\w!#$%&'*+/=?^_{|}~-]+(?:\.[\w!#$%&'*+/=?^_{|}~-]+)*@(?:[\w](?:[\w-]*[\w])?\.)+[a-zA-Z0-9](?:[\w-]*[\w])?$", RegexOptions.NonBacktracking)]
    private static partial Regex MailPattern();

    [GeneratedRegex(@"^(1[3-9])\d{9}$", RegexOptions.NonBacktracking)]
    private static partial Regex PhonePattern();

    // One copy, the newest: the next save replaces the damaged file, and its accounts may still be recoverable.
    private static void KeepDamaged(string path)
    {
        try
        {
            File.Copy(path, path + DamagedSuffix, overwrite: true);
        }
        catch (Exception e)
        {
            LogWarning("could not keep the damaged save file " + path + ": " + Describe(e));
        }
    }
}
