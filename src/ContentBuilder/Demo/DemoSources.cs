using System.Text.Json;

namespace ContentBuilder.Demo;

/// <summary>What content/demo/demo.json says the demo's update is made of.</summary>
public sealed class DemoSources
{
    public int BigVersion { get; set; } = 76;

    public int MiddleVersion { get; set; } = 2;

    /// <summary>The low version the middle step's content brings.</summary>
    public int MiddleLowVersion { get; set; } = 2;

    /// <summary>The target low version; one low step per version above <see cref="MiddleLowVersion"/>.</summary>
    public int LowVersion { get; set; } = 5;

    public int Parts { get; set; } = 3;

    public long PartBytes { get; set; } = 12_000_000;

    public int ShaderVariants { get; set; } = 40;

    public string Announcement { get; set; } = "gonggao.txt";

    public List<DemoServer> Servers { get; set; } = new();

    /// <summary>The source folder the other files are read from.</summary>
    public string Folder { get; private set; } = "";

    /// <exception cref="InvalidDataException">The file is not valid or its versions do not make an update.</exception>
    public static DemoSources Load(string folder)
    {
        string path = Path.Combine(folder, "demo.json");
        DemoSources? sources;
        try
        {
            sources = JsonSerializer.Deserialize<DemoSources>(File.ReadAllBytes(path), new JsonSerializerOptions(JsonSerializerDefaults.Web)
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }

        if (sources is null || sources.Parts < 1 || sources.PartBytes < 1 || sources.MiddleVersion < 1
            || sources.LowVersion < sources.MiddleLowVersion || sources.MiddleLowVersion < 2 || sources.ShaderVariants < 0)
        {
            throw new InvalidDataException(path + ": needs at least one part, a middle version of 1 or more, a middle low version of 2 or more and a target low version not below it");
        }

        sources.Folder = Path.GetFullPath(folder);
        return sources;
    }
}

public sealed class DemoServer
{
    public int Id { get; set; }

    public string Tcp { get; set; } = "";

    public int Port { get; set; }

    public string Name { get; set; } = "";

    public int State { get; set; }
}
