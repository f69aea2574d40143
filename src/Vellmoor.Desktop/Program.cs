namespace Vellmoor.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("the desktop app is not ready yet");
        return 2;
    }
}
