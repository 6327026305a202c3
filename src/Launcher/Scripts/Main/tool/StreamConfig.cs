/// <summary>The part list of a middle step ("zipfile.json").</summary>
public class StreamConfig
{
    public long size;
    public long uncompresssize;
    public List<Md5File> md5file;

    public StreamConfig()
    {
        size = 0;
        uncompresssize = 0;
        md5file = new List<Md5File>();
    }
}

/// <summary>Kept for the game module; the launcher neither makes nor reads one.</summary>
[Serializable]
public class StreamFile
{
    public string? name;
    public long size;
    public string? realname;

    public StreamFile()
    {
        name = null;
        size = 0;
        realname = null;
    }
}
