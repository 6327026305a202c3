/*
 * Checks that KeyStore seals text with a key kept in a file, opens it again, and reports damaged
 * input or a damaged key file clearly. Each test works in its own temporary folder, and the key
 * file appears there on the first Protect.
 */
using Engine.Security;

namespace Engine.Tests.Security;

public sealed class KeyStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keystore-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The user and keys folders do not exist at first, so Protect has to create them.
    /// </summary>
    private string KeyPath => Path.Combine(_dir, "user", "keys", "secrets.key");

    [Theory]
    [InlineData("")]
    [InlineData("hunter2")]
    [InlineData("p1:looks-protected-but-is-not")]
    [InlineData("令牌 token with ünïcode and a long tail ..........................................................")]
    public void RoundTripAndPrefixDetection(string secret)
    {
        var store = new KeyStore(KeyPath);
        string sealedValue = store.Protect(secret);

        Assert.StartsWith(KeyStore.Prefix, sealedValue);
        Assert.True(KeyStore.IsProtected(sealedValue));
        // One row begins with p1: and must still not count as protected, so a matching start is
        // not enough.
        Assert.False(KeyStore.IsProtected(secret));
        // Sealing the same text twice gives different results, so sealed values cannot be compared
        // to find equal secrets.
        Assert.NotEqual(sealedValue, store.Protect(secret));
        Assert.Equal(secret, store.Unprotect(sealedValue));
        // A second store over the same key file (a later run) reads it too.
        Assert.Equal(secret, new KeyStore(KeyPath).Unprotect(sealedValue));
    }

    [Fact]
    public void KeyFileIsOwnerOnly()
    {
        new KeyStore(KeyPath).Protect("x");
        Assert.Equal(32, new FileInfo(KeyPath).Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }

        // No temporary file may stay beside the key.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(KeyPath)!));
    }

    [Fact]
    public void DamagedValuesFailPrecisely()
    {
        var store = new KeyStore(KeyPath);
        string good = store.Protect("secret");
        char[] flipped = good.ToCharArray();
        int i = KeyStore.Prefix.Length + 20;
        // Swapping A and B keeps the text valid base64, so the failure comes from authentication
        // and not from decoding.
        flipped[i] = flipped[i] == 'A' ? 'B' : 'A';

        var tampered = Assert.Throws<InvalidDataException>(() => store.Unprotect(new string(flipped)));
        Assert.Contains("authentication", tampered.Message);
        Assert.Contains("base64", Assert.Throws<InvalidDataException>(() => store.Unprotect("p1:###")).Message);
        // AAAA is valid base64 but decodes to only three bytes.
        Assert.Contains("shorter", Assert.Throws<InvalidDataException>(() => store.Unprotect("p1:AAAA")).Message);
        Assert.Throws<ArgumentException>(() => store.Unprotect("hunter2"));

        string otherKey = Path.Combine(_dir, "other.key");
        Assert.Throws<InvalidDataException>(() => new KeyStore(otherKey).Unprotect(good));
    }

    [Fact]
    public void ShortKeyFileIsReportedWithItsPath()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        // Five bytes where a full key file has 32.
        File.WriteAllBytes(KeyPath, new byte[5]);
        var ex = Assert.Throws<InvalidDataException>(() => new KeyStore(KeyPath).Protect("x"));
        Assert.Contains(KeyPath, ex.Message);
    }
}
