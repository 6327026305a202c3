using Engine.Hosting;
using Engine.Storage;

namespace Engine.Testing;

/// <summary>
/// Host options every test host starts from: the given clock, a fixed seed, a Linux desktop player in
/// English, and every folder inside <c>folder</c>.
/// </summary>
public static class TestHostOptions
{
    public static HostOptions Create(string folder, IHostClock clock, Action<string> urlOpener)
    {
        return new HostOptions
        {
            Clock = clock,
            RandomSeed = 1234,
            Platform = PlatformKind.LinuxPlayer,
            Language = DeviceLanguage.English,
            ProductName = "TestProduct",
            CompanyName = "TestCompany",
            PersistentDataPath = Path.Combine(folder, "persistent"),
            StreamingAssetsPath = Path.Combine(folder, "streaming"),
            ApplicationDataPath = Path.Combine(folder, "app"),
            UrlOpener = urlOpener,
        };
    }
}
