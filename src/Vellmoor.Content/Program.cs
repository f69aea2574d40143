/*
 * Picks the command named by the first argument, hands it the remaining arguments and returns its
 * result as the process exit code. Help that was asked for gives 0, a missing or unknown command
 * 2.
 */
namespace Vellmoor.Content;

internal static class Program
{
    private const string Usage = """
        usage: vellmoor-content <command> ...
          build <content-folder> <out-folder> [options]        build the package and server folders
          publish <content-folder> <server-folder> [options]   add a new version to a served folder
          serve <server-folder> [options]                      serve a folder as the content server
          serve-version --from s3://BUCKET/PREFIX ...          the version service alone, over object storage
          keygen <private-key-file>                            make a release signing key pair
        "vellmoor-content <command> --help" describes a command.
        """;

    private static int Main(string[] args)
    {
        // Comes before the switch, which reads args[0]. The usage goes to standard error here, as
        // it answers a mistake and not a request.
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The match is case-sensitive, so "Build" ends in the default case. A new command needs a
        // case here and a line in Usage.
        switch (args[0])
        {
            case "build":
                return BuildCommand.Run(args[1..]);
            case "publish":
                return PublishCommand.Run(args[1..]);
            case "serve":
                return ServeCommand.Run(args[1..]);
            case "serve-version":
                return ServeVersionCommand.Run(args[1..]);
            case "keygen":
                return KeygenCommand.Run(args[1..]);
            case "--help" or "-h" or "help":
                Console.Out.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"vellmoor-content: unknown command '{args[0]}'");
                Console.Error.WriteLine("see 'vellmoor-content --help'");
                return 2;
        }
    }
}
