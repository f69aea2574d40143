namespace Vellmoor.Engine;

/// <summary>One reading of the device's location: degrees, metres, and the time in seconds since 1970 (UTC).</summary>
public readonly record struct LocationInfo(
    double Latitude, double Longitude, double Altitude = 0,
    double HorizontalAccuracy = 0, double VerticalAccuracy = 0, double Timestamp = 0);
