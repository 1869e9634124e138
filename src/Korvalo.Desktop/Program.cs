namespace Korvalo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvalo");
        return 0;
    }
}
