using System.Reflection;
using Xunit.Sdk;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>
/// Runs a theory on the headless backend and, when an X display can be opened (the test command runs under
/// Xvfb), on the real window, with any further arguments given.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BackendsAttribute(params object[] arguments) : DataAttribute
{
    private static readonly Lazy<bool> HasDisplay = new(() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && X11Display.IsAvailable());

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        yield return [RenderFixture.Headless, .. arguments];
        if (HasDisplay.Value) yield return [RenderFixture.Window, .. arguments];
    }
}
