namespace Redline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Redline: the window arrives in a later step.");
        return 0;
    }
}
