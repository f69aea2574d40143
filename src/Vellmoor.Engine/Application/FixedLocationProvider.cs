namespace Vellmoor.Engine;

/// <summary>A desktop has no positioning: it reports the place it was given, and none is a location the user has not enabled.</summary>
public sealed class FixedLocationProvider(LocationInfo? location) : ILocationProvider
{
    public bool IsEnabledByUser => location is not null;

    public LocationServiceStatus Poll(out LocationInfo reading)
    {
        if (location is not { } found)
        {
            reading = default;
            return LocationServiceStatus.Failed;
        }
        reading = found with { Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 };
        return LocationServiceStatus.Running;
    }
}
