namespace Quarrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quarrow");
        return 0;
    }
}
