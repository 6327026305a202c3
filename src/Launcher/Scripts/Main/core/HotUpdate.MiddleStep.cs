public partial class HotUpdate
{
    // Placeholder until the middle step lands in this file.
    private void OnUpdateMiddleResource()
    {
        Util.Log("HotUpdate: would start the middle step");
    }
}
