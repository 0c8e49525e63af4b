using Stratum.Foundation;
using Stratum.Platform;

namespace Stratum.Online;

/// <summary>The device facts a device login sends.</summary>
public interface IOnlineDevice
{
    /// <summary>The id the device login is keyed by (a phone's "android_id"); stable for the installation.</summary>
    string DeviceId { get; }

    /// <summary>The platform's unique device identifier, remembered after a silent login.</summary>
    string UniqueDeviceIdentifier { get; }

    string Model { get; }
    string OperatingSystem { get; }
}

/// <summary>
/// The desktop's device facts: both ids are this installation's random id kept in the data folder (never a
/// hardware serial), model and system as the runtime reports them.
/// </summary>
public sealed class DesktopOnlineDevice(Func<string> dataFolder) : IOnlineDevice
{
    private InstallationId? id;

    private InstallationId Id => id ??= new InstallationId(dataFolder());

    public string DeviceId => Id.Value;
    public string UniqueDeviceIdentifier => Id.Value;
    public string Model => DeviceInfo.Model;
    public string OperatingSystem => DeviceInfo.OperatingSystem;
}
