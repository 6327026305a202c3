public partial class MtaK4vL
{
    /// <summary>Passes the server configuration's values to the activity, read as they are now; nothing off Android.</summary>
    public void onXmlData()
    {
        if (!IsAndroid)
        {
            return;
        }
        GameData data = GameData.Instance;
        ExcuteAndroidMethod("onXmlData", data.localGameConfig.bigVersion, data.m_account_url, data.m_sdk_url, data.m_price, data.m_load_apk_url);
    }
}
