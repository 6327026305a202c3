using System.Collections.ObjectModel;

namespace Launcher.Configuration;

/// <summary>
/// Values each build ships in "settings.json" beside its installed content: the channel rows,
/// default URLs and public keys. Nothing here is a secret; secrets stay on the servers.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    private readonly ReadOnlyDictionary<int, ChannelSettings> _channels;

    internal BuildSettings(string defaultBaseUrl, string defaultAccountUrl, string presentKey, string socketAddress,
        string gameModulePublicKey, IReadOnlyList<ChannelSettings> channels)
    {
        DefaultBaseUrl = defaultBaseUrl;
        DefaultAccountUrl = defaultAccountUrl;
        PresentKey = presentKey;
        SocketAddress = socketAddress;
        GameModulePublicKey = gameModulePublicKey;
        Channels = channels;
        _channels = new ReadOnlyDictionary<int, ChannelSettings>(channels.ToDictionary(c => c.Channel));
    }

    /// <summary>Used for both configuration base URLs until a channel row is applied; ends in "/".</summary>
    public string DefaultBaseUrl { get; }

    public string DefaultAccountUrl { get; }

    /// <summary>A public key the game module reads; the same for every channel.</summary>
    public string PresentKey { get; }

    /// <summary>The game module's socket server on the local network; may be empty.</summary>
    public string SocketAddress { get; }

    /// <summary>Public key (PEM or base64) that the game module's code image must be signed with; may be empty.</summary>
    public string GameModulePublicKey { get; }

    /// <summary>
    /// The store page of this application whose confirm hands the update to the store app; "" when the build has none.
    /// </summary>
    public string StoreUpdatePage { get; init; } = "";

    /// <summary>The channel rows in channel-number order.</summary>
    public IReadOnlyList<ChannelSettings> Channels { get; }

    public bool TryGetChannel(int channel, out ChannelSettings settings)
    {
        return _channels.TryGetValue(channel, out settings!);
    }

    /// <exception cref="KeyNotFoundException">The file has no row for <paramref name="channel"/>.</exception>
    public ChannelSettings GetChannel(int channel)
    {
        return _channels.TryGetValue(channel, out ChannelSettings? settings)
            ? settings
            : throw new KeyNotFoundException($"{FileName} has no row for channel {channel}");
    }

    /// <summary>Reads "settings.json" from the installed content folder.</summary>
    public static BuildSettings LoadFromFolder(string contentFolder)
    {
        return Load(Path.Combine(contentFolder, FileName));
    }

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not JSON, or a member is missing or malformed.</exception>
    public static BuildSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"build settings file not found: {path}", path, e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FileNotFoundException($"build settings file not found: {path}", path, e);
        }

        return BuildSettingsReader.Parse(bytes, path);
    }

    /// <param name="sourceName">Names the source in error messages.</param>
    public static BuildSettings Parse(string json, string sourceName)
    {
        return BuildSettingsReader.Parse(json, sourceName);
    }
}
