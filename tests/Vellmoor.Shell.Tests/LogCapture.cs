/*
 * Subscribes to the static Log event on construction and unsubscribes on Dispose, so an instance
 * left undisposed keeps receiving messages; Errors filters the collected list anew at each
 * enumeration.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests;

/// <summary>Collects the engine log's messages while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<(string Text, LogKind Kind)> Messages { get; } = [];

    public IEnumerable<string> Errors => Messages.Where(m => m.Kind == LogKind.Error).Select(m => m.Text);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind) => Messages.Add((text, kind));
}
