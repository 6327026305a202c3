using System.Security.Cryptography;
using Engine.Storage;

namespace Engine.Security;

internal static class KeyFile
{
    /// <summary>Suffix of the copy kept of a key file that was found damaged.</summary>
    public const string DamagedSuffix = ".damaged";

    public static byte[] LoadOrCreate(string path, int keySize)
    {
        if (!File.Exists(path))
        {
            // Made owner-only and linked into place without overwriting: a reader never sees half a key, and
            // two racing creators agree on one key (the loser reads the winner's).
            byte[] fresh = RandomNumberGenerator.GetBytes(keySize);
            AtomicFile.CreateNew(path, stream => stream.Write(fresh), ownerOnly: true);
        }

        byte[] key = File.ReadAllBytes(path);
        if (key.Length != keySize)
        {
            throw new InvalidDataException($"Key file {path} holds {key.Length} bytes instead of {keySize}.");
        }

        return key;
    }

    /// <summary>
    /// Moves what stands at the key's place to its damaged copy (replacing an older one) and returns that copy's
    /// path: the key file, a folder where the file belongs, or a file where the key's folder belongs.
    /// </summary>
    public static string SetAside(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        string blocking = folder is not null && File.Exists(folder) ? folder : path;
        string aside = blocking + DamagedSuffix;
        if (Directory.Exists(aside))
        {
            Directory.Delete(aside, recursive: true);
        }

        if (Directory.Exists(blocking))
        {
            File.Delete(aside);
            Directory.Move(blocking, aside);
        }
        else
        {
            File.Move(blocking, aside, overwrite: true);
        }

        return aside;
    }
}
