public partial class HotUpdate
{
    // Only the file removal the commit needs; the extraction itself lands in this file.
    private void deleteFile(string name)
    {
        Util.Log("deleteFile(): " + name);
        if (name != "" && File.Exists(name))
        {
            File.Delete(name);
        }
    }
}
