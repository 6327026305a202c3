using Engine.Hosting;
using Engine.Security;

public partial class GameData
{
    private const int MaxKeptPerKind = 5;

    private static string? s_keyFilePath;
    private static KeyStore? s_keyStore;

    /// <summary>
    /// The key file that protects saved passwords and login tokens. The start-up may set it; otherwise it
    /// lies under the per-user data folder.
    /// </summary>
    public static string KeyFilePath
    {
        get => s_keyFilePath ??= KeyStore.DefaultKeyFilePath(AppConst.AppName);
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            s_keyFilePath = value;
            s_keyStore = null;
        }
    }

    private static KeyStore Keys => s_keyStore ??= new KeyStore(KeyFilePath);

    private static string SavePath => EngineHost.Current.Environment.PersistentDataPath + m_save_name;

    public void load()
    {
        string path = SavePath;
        Util.Deserialize(path, ref m_save_datas);
        // An empty slot holds no account; the game module expects every entry to be one.
        m_save_datas.RemoveAll(account => account == null);
        UnprotectCredentials(m_save_datas);
        m_save_data = m_save_datas.Count > 0 ? m_save_datas[0] : new save_data();
        Util.Log("load file" + path);
    }

    public void save()
    {
        PruneAccounts(m_save_datas);
        string path = SavePath;
        Util.Log("save file" + path);
        KeyStore keys = Keys;
        if (m_save_datas.Exists(a => a.HasCredentials))
        {
            RenewDamagedKey(keys);
        }

        var stored = new List<save_data>(m_save_datas.Count);
        foreach (save_data account in m_save_datas)
        {
            stored.Add(account.WithProtectedCredentials(keys));
        }

        Util.Serialize(path, stored);
    }

    // The key is read from disk again before each save, so a key file changed or removed while the launcher ran
    // never leaves a save under a key that is gone. A key file, or a key place, that cannot be used must not
    // cost the accounts: it is kept aside and a new key protects this save.
    private static void RenewDamagedKey(KeyStore keys)
    {
        try
        {
            keys.ReloadKey();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            string aside = keys.SetDamagedKeyAside();
            keys.ReloadKey();
            Util.LogError("the key file is damaged; it is kept as " + aside + " and a new key protects the saved credentials: " + Util.Describe(e));
        }
    }

    /// <summary>Drops nameless accounts and extra visitors, then all but the first five mail and five phone accounts.</summary>
    internal static void PruneAccounts(List<save_data> accounts)
    {
        for (int i = 0; i < accounts.Count;)
        {
            string? name = accounts[i]?.m_name;
            if (string.IsNullOrEmpty(name) || (i > 0 && Util.isMatchVistor(name)))
            {
                accounts.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }

        int mails = 0;
        int phones = 0;
        for (int i = 0; i < accounts.Count;)
        {
            string name = accounts[i].m_name;
            bool remove = false;
            if (Util.isMatchMail(name))
            {
                remove = mails == MaxKeptPerKind;
                mails += remove ? 0 : 1;
            }
            else if (Util.isMatchPhone(name))
            {
                remove = phones == MaxKeptPerKind;
                phones += remove ? 0 : 1;
            }

            if (remove)
            {
                accounts.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    internal static void ForgetKeyStore()
    {
        s_keyFilePath = null;
        s_keyStore = null;
    }

    private static void UnprotectCredentials(List<save_data> accounts)
    {
        if (!accounts.Exists(a => KeyStore.IsProtected(a.m_pass) || KeyStore.IsProtected(a.m_token_usercenter) || KeyStore.IsProtected(a.m_token_sdk)))
        {
            return;
        }

        KeyStore keys = Keys;
        try
        {
            // Loads (or makes) the key once, so a broken key file is told apart from a damaged value.
            keys.Protect(string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Util.LogError("the key store is unavailable; saved credentials stay as stored: " + Util.Describe(e));
            return;
        }

        int kept = 0;
        foreach (save_data account in accounts)
        {
            kept += account.UnprotectCredentials(keys);
        }

        if (kept > 0)
        {
            Util.LogWarning(kept + " saved credential(s) did not unprotect and stay as stored");
        }
    }
}
