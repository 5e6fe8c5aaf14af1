namespace Korvaline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Korvaline: the desktop front end is being assembled.");
        return 1;
    }
}
