namespace Vellmoor.Content;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: vellmoor-content <command> ...");
        return 2;
    }
}
