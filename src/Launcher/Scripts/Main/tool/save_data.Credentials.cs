using Engine.Security;

public partial class save_data
{
    internal bool HasCredentials =>
        !string.IsNullOrEmpty(m_pass) || !string.IsNullOrEmpty(m_token_usercenter) || !string.IsNullOrEmpty(m_token_sdk);

    /// <summary>A shallow copy whose password and login tokens are protected, for writing; this record stays in clear.</summary>
    internal save_data WithProtectedCredentials(KeyStore keys)
    {
        var copy = (save_data)MemberwiseClone();
        copy.m_pass = Protect(keys, m_pass);
        copy.m_token_usercenter = Protect(keys, m_token_usercenter);
        copy.m_token_sdk = Protect(keys, m_token_sdk);
        return copy;
    }

    /// <summary>Turns stored protected values back into clear text; clear values of older files stay as they are.</summary>
    /// <returns>How many protected-looking values failed to unprotect and were kept as stored.</returns>
    internal int UnprotectCredentials(KeyStore keys)
    {
        int kept = 0;
        m_pass = Unprotect(keys, m_pass, ref kept);
        m_token_usercenter = Unprotect(keys, m_token_usercenter, ref kept);
        m_token_sdk = Unprotect(keys, m_token_sdk, ref kept);
        return kept;
    }

    // Empty values hold no secret and stay empty, so an unset field reads back as it was.
    private static string Protect(KeyStore keys, string? value) =>
        string.IsNullOrEmpty(value) ? value! : keys.Protect(value);

    private static string Unprotect(KeyStore keys, string? value, ref int kept)
    {
        if (!KeyStore.IsProtected(value))
        {
            return value!;
        }

        try
        {
            return keys.Unprotect(value!);
        }
        catch (InvalidDataException)
        {
            // A clear value that merely looks protected, or one made under another key: keep it as stored.
            kept++;
            return value!;
        }
    }
}
