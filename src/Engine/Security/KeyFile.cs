using System.Security.Cryptography;

namespace Engine.Security;

internal static class KeyFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static byte[] LoadOrCreate(string path, int keySize)
    {
        if (!File.Exists(path))
        {
            TryCreate(path, keySize);
        }

        byte[] key = File.ReadAllBytes(path);
        if (key.Length != keySize)
        {
            throw new InvalidDataException($"Key file {path} holds {key.Length} bytes instead of {keySize}.");
        }

        return key;
    }

    // The key is written to a private temporary file and linked into place without overwriting,
    // so a reader never sees a half-written key and two racing creators agree on one key.
    private static void TryCreate(string path, int keySize)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }

        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(RandomNumberGenerator.GetBytes(keySize));
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process created the key first; use theirs.
            }
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
