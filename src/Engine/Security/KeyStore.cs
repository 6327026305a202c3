using System.Security.Cryptography;
using System.Text;

namespace Engine.Security;

/// <summary>
/// Protects short secrets (passwords, tokens) with AES-GCM under a random per-user key kept in a key file
/// that only its owner can read. Protected values carry a versioned prefix so clear text from older
/// files can be told apart.
/// </summary>
public sealed class KeyStore
{
    public const string Prefix = "p1:";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    // Binds each value to its format version, so a future "p2:" value cannot be replayed as "p1:".
    private static readonly byte[] s_associatedData = "p1"u8.ToArray();

    private readonly string _keyFilePath;
    private byte[]? _key;

    public KeyStore(string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        _keyFilePath = Path.GetFullPath(keyFilePath);
    }

    public string KeyFilePath => _keyFilePath;

    /// <summary>The key file under the per-user data folder of the given application folder name.</summary>
    public static string DefaultKeyFilePath(string applicationFolderName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(root, applicationFolderName, "keys", "secrets.key");
    }

    public static bool IsProtected(string? value)
    {
        if (value is null || !value.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        ReadOnlySpan<char> body = value.AsSpan(Prefix.Length);
        Span<byte> buffer = body.Length <= 1024 ? stackalloc byte[body.Length] : new byte[body.Length];
        return Convert.TryFromBase64Chars(body, buffer, out int written) && written >= NonceSize + TagSize;
    }

    public string Protect(string clearText)
    {
        ArgumentNullException.ThrowIfNull(clearText);
        byte[] plain = Encoding.UTF8.GetBytes(clearText);
        byte[] blob = new byte[NonceSize + plain.Length + TagSize];
        Span<byte> nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(GetKey(), TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), s_associatedData);
        return Prefix + Convert.ToBase64String(blob);
    }

    public string Unprotect(string protectedValue)
    {
        ArgumentNullException.ThrowIfNull(protectedValue);
        if (!protectedValue.StartsWith(Prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The value is not protected (it lacks the \"{Prefix}\" prefix).", nameof(protectedValue));
        }

        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(protectedValue.Substring(Prefix.Length));
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException("The protected value is damaged: its body is not valid base64.", ex);
        }

        if (blob.Length < NonceSize + TagSize)
        {
            throw new InvalidDataException($"The protected value is damaged: {blob.Length} bytes is shorter than nonce and tag.");
        }

        int cipherLength = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[cipherLength];
        using var aes = new AesGcm(GetKey(), TagSize);
        try
        {
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength), blob.AsSpan(NonceSize + cipherLength), plain, s_associatedData);
        }
        catch (AuthenticationTagMismatchException ex)
        {
            throw new InvalidDataException("The protected value failed authentication: it is damaged or was made with another key.", ex);
        }

        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Moves a key file that cannot be used out of the way (as the key file's path + ".damaged", kept for a
    /// later recovery) so that the next use makes a new key. Values protected under the old key no longer
    /// unprotect with this store. Returns the path the old file was kept as.
    /// </summary>
    public string SetDamagedKeyAside()
    {
        _key = null;
        return KeyFile.SetAside(_keyFilePath);
    }

    /// <summary>
    /// Reads the key again from its file, making one when there is none, so that what this store protects next
    /// is under the key on disk and not one that was changed or removed since it was read.
    /// </summary>
    /// <exception cref="InvalidDataException">The key file is damaged.</exception>
    /// <exception cref="IOException">The key's place cannot hold a key file (a folder there, or a file where its folder belongs).</exception>
    /// <exception cref="UnauthorizedAccessException">The key file cannot be read or made.</exception>
    public void ReloadKey()
    {
        _key = null;
        _key = KeyFile.LoadOrCreate(_keyFilePath, KeySize);
    }

    private byte[] GetKey() => _key ??= KeyFile.LoadOrCreate(_keyFilePath, KeySize);
}
