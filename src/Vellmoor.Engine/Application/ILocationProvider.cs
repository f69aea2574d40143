namespace Vellmoor.Engine;

/// <summary>Where the location service's readings come from: the platform's positioning, or a fixed place.</summary>
public interface ILocationProvider
{
    /// <summary>Whether the user lets the app use the location.</summary>
    bool IsEnabledByUser { get; }

    /// <summary>Asked while the service initialises: Initializing to keep waiting, Running with a reading, or Failed.</summary>
    LocationServiceStatus Poll(out LocationInfo reading);
}
