public partial class HotUpdate
{
    // Placeholder until the game entry lands in this file.
    private void startgame()
    {
        Util.Log("HotUpdate: would enter the game");
    }
}
