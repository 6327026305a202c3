using System.Collections;

public partial class HotUpdate
{
    // Placeholder until the low step lands in this file.
    private IEnumerator OnUpdateResource()
    {
        Util.Log("HotUpdate: would start the low step");
        yield break;
    }

    // Called once a frame by the controller; the low step's network watch goes here.
    private void WatchNetwork()
    {
    }
}
