using Engine.Net;

/// <summary>One listed part during a download attempt.</summary>
public class DownLoadInfo
{
    public string name = "";

    /// <summary>The part file, open for appending while the part's request is in flight; null otherwise.</summary>
    public FileStream? fs;

    /// <summary>The part's request from its start until it is disposed; null otherwise.</summary>
    public WebRequest? webRequest;

    public long size;
}
