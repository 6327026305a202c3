/// <summary>A version manifest or a step's package description.</summary>
public class GameConfig
{
    public int bigVersion;
    public int middleVersion;
    public int lowVersion;
    public string? themd5;
    public List<Md5File> md5file;

    public GameConfig()
    {
        bigVersion = 0;
        middleVersion = 0;
        lowVersion = 0;
        themd5 = null;
        md5file = new List<Md5File>();
    }
}

/// <summary>One file entry of a manifest, or one part archive of a part list.</summary>
[Serializable]
public class Md5File
{
    public string? name;
    public long size;

    // Compared as text, case-sensitively.
    public string? md5;
    public int highver;
    public int lowver;
    public int priority;

    public Md5File()
    {
        name = null;
        size = 0;
        md5 = null;
        highver = 0;
        lowver = 0;
        priority = 0;
    }
}
