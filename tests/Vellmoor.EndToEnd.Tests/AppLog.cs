namespace Vellmoor.EndToEnd.Tests;

/// <summary>The running app's vellmoor.log, read while the app still writes it.</summary>
internal sealed class AppLog(string path)
{
    public string Text
    {
        get
        {
            if (!File.Exists(path)) return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
    }

    /// <summary>Waits for a line holding the text and answers that line from the text on.</summary>
    public string WaitFor(string text, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            var line = Text.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null) return line[line.IndexOf(text, StringComparison.Ordinal)..].TrimEnd('\r');
            if (DateTime.UtcNow > end) throw new TimeoutException($"the app did not log \"{text}\"; its log ends:\n{string.Join('\n', Text.Split('\n').TakeLast(15))}");
            Thread.Sleep(100);
        }
    }
}
