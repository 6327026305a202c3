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

    /// <summary>Moves the key file to its damaged copy (replacing an older one) and returns that copy's path.</summary>
    public static string SetAside(string path)
    {
        string aside = path + DamagedSuffix;
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
