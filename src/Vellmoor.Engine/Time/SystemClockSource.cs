/*
 * Measures real seconds with a Stopwatch that starts when the object is constructed.
 */
using System.Diagnostics;

namespace Vellmoor.Engine;

public sealed class SystemClockSource : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
