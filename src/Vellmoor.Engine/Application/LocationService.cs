namespace Vellmoor.Engine;

/// <summary>
/// The device's location service: started and stopped by the game, initialising until its provider answers.
/// Main thread only; the provider is asked each time the status is read while the service initialises.
/// </summary>
public sealed class LocationService(ILocationProvider provider)
{
    private LocationServiceStatus _status = LocationServiceStatus.Stopped;

    public bool IsEnabledByUser => provider.IsEnabledByUser;

    public LocationServiceStatus Status
    {
        get
        {
            if (_status == LocationServiceStatus.Initializing)
            {
                _status = provider.Poll(out var reading);
                if (_status == LocationServiceStatus.Running) LastData = reading;
            }
            return _status;
        }
    }

    /// <summary>The last reading; zeros until the service has run.</summary>
    public LocationInfo LastData { get; private set; }

    /// <summary>Starts the service; the accuracy and distance figures are those of a phone and ignored on a desktop.</summary>
    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        if (_status is LocationServiceStatus.Running or LocationServiceStatus.Initializing) return;
        _status = LocationServiceStatus.Initializing;
    }

    public void Stop() => _status = LocationServiceStatus.Stopped;
}
