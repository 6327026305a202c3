using System.Security.Cryptography;
using Engine.Code;

namespace ContentBuilder.Demo;

/// <summary>
/// The demo's module-signing key: made by the first build, kept beside (never inside) the served tree, and
/// reused by later builds so the tree they write stays the same.
/// </summary>
internal static class DemoSigning
{
    public const string KeyFileName = "module-signing.key.pem";

    public static ECDsa LoadOrCreateKey(string keyFolder)
    {
        Directory.CreateDirectory(keyFolder);
        string path = Path.Combine(keyFolder, KeyFileName);
        ECDsa key = CodeImageSignature.CreateKey();
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
                return key;
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                key.Dispose();
                throw new InvalidDataException(path + ": not a private key in PEM form: " + e.Message, e);
            }
        }

        string pem = key.ExportPkcs8PrivateKeyPem();
        using (var file = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(file.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            using var writer = new StreamWriter(file);
            writer.Write(pem);
        }

        File.Move(path + ".tmp", path, overwrite: true);
        return key;
    }

    /// <summary>
    /// A signature of <paramref name="image"/>: the earlier one when it still verifies (signatures are randomised,
    /// so signing again would change the tree), else a new one.
    /// </summary>
    public static byte[] Sign(byte[] image, ECDsa key, byte[]? earlier)
    {
        string publicKey = CodeImageSignature.ExportPublicKeyPem(key);
        if (earlier is not null && CodeImageSignature.Verify(image, earlier, publicKey))
        {
            return earlier;
        }

        return CodeImageSignature.Sign(image, key);
    }
}
