using System.Globalization;

namespace Vizovudive.Engine.Device;

public enum LocationServiceStatus
{
    /// <summary>No fix is configured: the user has the service off.</summary>
    Disabled,
    Stopped,
    Initializing,
    Running,
    Failed,
}

public readonly record struct LocationFix(float Latitude, float Longitude, double Timestamp);

/// <summary>
/// The device position. The desktop has no position sensor: the fix comes from the setting "DeviceLocation" or
/// the command line (`--location LAT,LON`). Without one the service is disabled. Start moves to Initializing and
/// the next frame step to Running (or Failed when the fix cannot be read). The permission step answers at once.
/// </summary>
public sealed class LocationService
{
    private readonly Func<string?> _fixSource;
    private LocationFix? _last;
    private double? _startedAt;

    public LocationService(Func<string?> fixSource)
    {
        _fixSource = fixSource;
    }

    /// <summary>The fix text, "LAT,LON", from the command line if given there, else from the stored setting.</summary>
    public static LocationService FromSources(string[] args, Func<string?> storedSetting)
    {
        string? fromArgs = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--location")
            {
                fromArgs = args[i + 1];
            }
        }
        return new LocationService(() => fromArgs ?? storedSetting());
    }

    public bool IsEnabledByUser => !string.IsNullOrWhiteSpace(_fixSource());

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationFix LastData => _last ?? default;

    /// <summary>How long a started service stays initializing before it reads its fix, as a device warms up; none by default.</summary>
    public double WarmUpSeconds { get; set; }

    public float DesiredAccuracy { get; private set; }
    public float UpdateDistance { get; private set; }

    /// <summary>Permission is a desktop formality: granted exactly when the service is enabled.</summary>
    public bool RequestPermission(string permission) => IsEnabledByUser;

    public void Start(float desiredAccuracy = 10f, float updateDistance = 10f)
    {
        DesiredAccuracy = desiredAccuracy;
        UpdateDistance = updateDistance;
        Status = IsEnabledByUser ? LocationServiceStatus.Initializing : LocationServiceStatus.Failed;
        _startedAt = null;
    }

    public void Stop()
    {
        Status = IsEnabledByUser ? LocationServiceStatus.Stopped : LocationServiceStatus.Disabled;
    }

    /// <summary>One frame step: an initializing service reads its fix.</summary>
    public void Update(double now)
    {
        if (Status == LocationServiceStatus.Stopped && !IsEnabledByUser)
        {
            Status = LocationServiceStatus.Disabled;
        }
        if (Status != LocationServiceStatus.Initializing)
        {
            return;
        }
        _startedAt ??= now;
        if (now - _startedAt.Value < WarmUpSeconds)
        {
            return;
        }
        if (TryParse(_fixSource(), out float lat, out float lon))
        {
            _last = new LocationFix(lat, lon, now);
            Status = LocationServiceStatus.Running;
        }
        else
        {
            DeviceLog.Warning("Location fix is not of the form LAT,LON; the location service failed.");
            Status = LocationServiceStatus.Failed;
        }
    }

    public static bool TryParse(string? text, out float latitude, out float longitude)
    {
        latitude = longitude = 0f;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var parts = text.Split(',', ':');
        return parts.Length == 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out latitude)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out longitude)
            && latitude is >= -90f and <= 90f && longitude is >= -180f and <= 180f;
    }
}
