/*
 * Runs s3rver under node for the life of one test fixture and hands out the bucket and endpoint to
 * publish to. The constructor works in a fixed order: choose a port, set the AWS variables for the
 * whole test process, start node, then poll the port until it accepts a connection. When the
 * constructor returns, the store can be used at once. Disposal kills the process first and deletes
 * its folder afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vellmoor.Tests.Storage;

/// <summary>
/// A real S3-compatible server on loopback: s3rver from npm on the system's Node.js, installed by scripts/test.sh
/// (or named by VELLMOOR_S3RVER), over a temporary folder with one bucket. The process ends with the fixture.
/// </summary>
public sealed class S3rverProcess : IDisposable
{
    public const string AccessKey = "S3RVER";
    private readonly Process _process;
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-s3").FullName;

    public S3rverProcess(string bucket = "content")
    {
        Bucket = bucket;
        var port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}";
        // The SDK reads its credentials and region from the environment, as a publisher's shell would have them.
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", AccessKey);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", AccessKey);
        Environment.SetEnvironmentVariable("AWS_REGION", "us-east-1");
        var start = new ProcessStartInfo("node")
        {
            ArgumentList = { Executable(), "-d", _folder, "-a", "127.0.0.1", "-p", port.ToString(), "--configure-bucket", bucket, "--silent" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        // The handlers throw the output away, but both pipes must still be read: a child that
        // fills a redirected pipe nobody drains blocks on its next write.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            // Waiting stops early when node has exited, and after 20 seconds when it is running
            // but not listening. ExitCode throws on a running process, so that case prints -1.
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException($"s3rver did not start on port {port} (exit {(_process.HasExited ? _process.ExitCode : -1)})");
            Thread.Sleep(50);
        }
    }

    public string Bucket { get; }
    public string Endpoint { get; }

    /// <summary>The path-style address of an object, as a CDN in front of the store would fetch it.</summary>
    public string ObjectUrl(string key) => $"{Endpoint}/{Bucket}/{key}";

    /// <summary>
    /// An empty VELLMOOR_S3RVER counts as unset. Without it the search climbs from the test
    /// binaries to the file system root, so any ancestor that holds tests/.tools with s3rver in it
    /// will do, whatever the build configuration's folder depth.
    /// </summary>
    private static string Executable()
    {
        if (Environment.GetEnvironmentVariable("VELLMOOR_S3RVER") is { Length: > 0 } named) return named;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", ".tools", "node_modules", "s3rver", "bin", "s3rver.js");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("s3rver is not installed: scripts/test.sh installs it into tests/.tools (or set VELLMOOR_S3RVER)");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The socket is closed on return,
    /// which leaves the number for s3rver to bind.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A completed TCP connection counts as ready; a refused one throws SocketException and only
    /// means "not yet" to the polling loop.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            // The wait of up to 5 seconds gives the killed process time to let go of its files
            // before the folder is deleted.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
