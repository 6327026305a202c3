using System.Security.Cryptography;

namespace Engine.Code;

/// <summary>
/// Detached signatures of code images: ECDSA over P-256 with SHA-256, stored as a DER sequence (the form
/// common signing tools write). The public key is PEM or the base64 of its SubjectPublicKeyInfo.
/// </summary>
public static class CodeImageSignature
{
    /// <summary>True only when <paramref name="signature"/> was made over <paramref name="image"/> with the key's private half.</summary>
    /// <exception cref="CodeImageRejectedException">The public key is empty, unreadable or not a P-256 key.</exception>
    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string publicKey)
    {
        using ECDsa key = ImportPublicKey(publicKey);
        return key.VerifyData(image, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>True when <paramref name="publicKey"/> is a P-256 public key this class can verify with.</summary>
    public static bool IsUsablePublicKey(string publicKey)
    {
        try
        {
            using ECDsa key = ImportPublicKey(publicKey);
            return true;
        }
        catch (CodeImageRejectedException)
        {
            return false;
        }
    }

    /// <summary>Signs with a private key; used by the content build, never by the application.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> image, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(image, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>A new P-256 key pair for a build.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public half in the PEM form the build settings hold.</summary>
    public static string ExportPublicKeyPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    internal static ECDsa ImportPublicKey(string publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            throw new CodeImageRejectedException("no public key is set for code images, so none can be trusted");
        }

        var key = ECDsa.Create();
        try
        {
            string text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            }

            ECParameters parameters = key.ExportParameters(includePrivateParameters: false);
            if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new CodeImageRejectedException("the public key for code images is not a P-256 key");
            }

            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new CodeImageRejectedException("the public key for code images cannot be read: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
