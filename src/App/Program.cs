namespace Waystone.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("waystone: not wired yet");
        return 0;
    }
}
