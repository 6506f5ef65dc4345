namespace Plinkmore.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Plinkmore");
        return 0;
    }
}
