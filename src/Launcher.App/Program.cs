namespace Launcher.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("launcher: not yet runnable");
        return 0;
    }
}
