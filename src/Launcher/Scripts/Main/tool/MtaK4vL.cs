using System.Globalization;
using Engine.Hosting;
using Engine.Storage;

/// <summary>
/// The launcher's door to the Android host activity, on the root object "main". Off Android every
/// operation has its fixed answer, so the launcher runs unchanged on the other platforms.
/// </summary>
public partial class MtaK4vL : Behaviour
{
    private const string UpdatePanelPath = "GUI/UICamera/2dobject/ExtractUpdatePanel";

    public static MtaK4vL? _instance;

    // The editor counts as neither device, whatever platform it imitates.
    private bool IsAndroid => !Host.Environment.IsEditor && Host.Environment.Platform == PlatformKind.Android;

    private bool IsIPhone => !Host.Environment.IsEditor && Host.Environment.Platform == PlatformKind.IPhonePlayer;

    protected override void OnWake()
    {
        _instance = this;
    }

    public string? getCountry()
    {
        return IsAndroid ? GetAndroidData<string>("getCountry") : "CN";
    }

    public string? getlanager()
    {
        return IsAndroid ? GetAndroidData<string>("Getlanager") : "CN";
    }

    /// <summary>Asks the activity on every platform; a failure goes to the caller.</summary>
    public string? getznchannel()
    {
        return Host.Android.CurrentActivity.CallString("getzbchannel", []);
    }

    /// <summary>Starts the store's in-app update; a failure goes to the caller, which falls back to the browser.</summary>
    public void tapupdate()
    {
        Host.Android.CurrentActivity.Call("tapupdate", []);
    }

    /// <summary>Hands the version check to the activity on Android; elsewhere the update panel gets it at once.</summary>
    public void ToAndroidCheckVersion()
    {
        if (Host.Environment.IsEditor)
        {
            SendToUpdatePanel(IsAlive ? Object.Find(UpdatePanelPath) : null);
        }
        else if (IsAndroid)
        {
            ExcuteAndroidMethod("ToAndroidCheckVersion");
        }
        else
        {
            SendToUpdatePanel(Host.Scenes.FindByPath("main/" + UpdatePanelPath));
        }
    }

    public void AppsFlyerPoint(string name)
    {
        Util.LogError("AppsFlyerPoint==============" + name);
        if (IsAndroid)
        {
            ExcuteAndroidMethod("AppsFlyerPoint", name);
        }
    }

    public bool isHeXie()
    {
        return true;
    }

    // The activity's answer to the hand-over, delivered by the host by message name.
    private void re_char_ge_android_CheckVersion(string s)
    {
        SendToUpdatePanel(IsAlive ? Object.Find(UpdatePanelPath) : null);
    }

    private static void SendToUpdatePanel(SceneObject? panel)
    {
        panel?.SendMessage("istoAndroidCheckVersion", null, requireReceiver: true);
    }

    private T? GetAndroidData<T>(string _method, params object?[]? args)
    {
        Util.Log("ExcuteAndroidMethod: " + _method);
        try
        {
            string? raw = Host.Android.CurrentActivity.CallString(_method, args ?? []);
            T? result = raw is null
                ? default
                : raw is T same ? same : (T)Convert.ChangeType(raw, typeof(T), CultureInfo.InvariantCulture);
            Util.Log(_method + "(): " + result);
            return result;
        }
        catch (Exception e)
        {
            Util.LogError(_method + "(): " + Util.Describe(e));
            return default;
        }
    }

    private void ExcuteAndroidMethod(string _method, params object?[]? args)
    {
        Util.Log("ExcuteAndroidMethod: " + _method);
        try
        {
            Host.Android.CurrentActivity.Call(_method, args ?? []);
        }
        catch (Exception e)
        {
            Util.LogError(_method + "(): " + Util.Describe(e));
        }
    }

    /// <summary>The activity's channel data, asked anew on every call; no data fails to the caller.</summary>
    private string[] get_channel_data()
    {
        string data = GetAndroidData<string>("switch_channel")
            ?? throw new InvalidDataException("the activity gave no channel data (switch_channel)");
        string[] fields = data.Split(' ');
        Util.Log("data Length: " + fields.Length);
        return fields;
    }

    private static string ChannelField(string[] fields, int index)
    {
        if (index >= fields.Length)
        {
            throw new InvalidDataException(
                "the activity's channel data has " + fields.Length + " fields; field " + index + " needs " + (index + 1));
        }
        return fields[index];
    }
}
