/*
 * Holds the help text of the commands to a fixed shape. For a command, each listed option must
 * start a line of its own, no line may introduce two options, and lines stay within 160
 * characters.
 */
using System.Text.RegularExpressions;

namespace Vellmoor.Content.Tests.Build;

public sealed class HelpTextTests
{
    /// <summary>
    /// A new option has to be added here by hand; the test does not find options that the table
    /// lacks.
    /// </summary>
    public static TheoryData<string, string[]> Commands => new()
    {
        { "build", ["--platform", "--version", "--app-version", "--app-download-url", "--res-download-url", "--signing-key", "--help"] },
        { "publish", ["--platform", "--version", "--app-version", "--app-download-url", "--res-download-url", "--signing-key", "--to", "--s3-endpoint", "--help"] },
        { "serve-version", ["--from", "--public-address", "--errors", "--marker-cache", "--s3-endpoint", "--port", "--host", "--minimum-ver", "--permissions-ver", "--platform", "--quiet", "--help"] },
        { "keygen", ["--help"] },
        {
            "serve", ["--port", "--host", "--minimum-ver", "--permissions-ver", "--platform", "--public-address", "--latency-ms", "--bandwidth",
                "--max-report", "--error-log-size", "--error-log-files", "--reports-per-minute", "--uploads-per-minute", "--max-upload", "--watch", "--signing-key", "--quiet", "--help"]
        },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_option_of_a_command_starts_a_line_of_its_help_of_its_own(string command, string[] options)
    {
        // The default arm stands for "serve", so a mistyped command name in the table would be
        // checked against that usage.
        var usage = command switch
        {
            "build" => BuildCommand.Usage,
            "publish" => PublishCommand.Usage,
            "serve-version" => ServeVersionCommand.Usage,
            "keygen" => KeygenCommand.Usage,
            _ => ServeCommand.Usage,
        };
        var lines = usage.Split('\n');

        // Assert.Single fails on a missing option and on a repeated one. The space or line end
        // after the name stops "--error" from matching "--errors".
        foreach (var option in options) Assert.Single(lines, line => Regex.IsMatch(line, $@"^  {option}( |$)"));
        // Counts only names at the line start or after white space, so one written as "[--port" is
        // not counted.
        Assert.All(lines, line => Assert.True(Regex.Matches(line, @"(^|\s)--[a-z]").Count <= 1, line));
        Assert.All(lines, line => Assert.True(line.Length <= 160, line));
    }
}
