namespace Ridgerunner;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ridgerunner");
        return 0;
    }
}
