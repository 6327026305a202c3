namespace Launcher.Configuration;

/// <summary>The endpoint row of one distribution channel.</summary>
public sealed class ChannelSettings
{
    public ChannelSettings(int channel, string name, string pathWord, string baseUrl, string fallbackBaseUrl,
        string applicationId, string channelId, string applicationKey)
    {
        Channel = channel;
        Name = name;
        PathWord = pathWord;
        BaseUrl = baseUrl;
        FallbackBaseUrl = fallbackBaseUrl;
        ApplicationId = applicationId;
        ChannelId = channelId;
        ApplicationKey = applicationKey;
    }

    /// <summary>The channel's number in the build's channel enumeration.</summary>
    public int Channel { get; }

    /// <summary>For readers of the file; the number is the key.</summary>
    public string Name { get; }

    /// <summary>The word that follows a base URL to name the channel's folder on the configuration host.</summary>
    public string PathWord { get; }

    /// <summary>Primary configuration base URL, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Fallback configuration base URL, ending in "/".</summary>
    public string FallbackBaseUrl { get; }

    public string ApplicationId { get; }

    public string ChannelId { get; }

    /// <summary>A public identifier of the application, not a secret.</summary>
    public string ApplicationKey { get; }
}
