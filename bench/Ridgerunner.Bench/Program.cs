namespace Ridgerunner.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Ridgerunner.Bench NAME");
        return args.Length == 0 ? 2 : 0;
    }
}
