using System.Security.Cryptography;
using System.Text;
using Engine.Code;
using Engine.Storage;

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
            return Load(key, path);
        }

        byte[] pem = Encoding.UTF8.GetBytes(key.ExportPkcs8PrivateKeyPem());
        // Of two builds making the first key at once, one wins and the other takes its key, so both sign alike.
        return AtomicFile.CreateNew(path, stream => stream.Write(pem), ownerOnly: true) ? key : Load(key, path);
    }

    private static ECDsa Load(ECDsa key, string path)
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
