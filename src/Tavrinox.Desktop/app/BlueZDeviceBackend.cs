using Tavrinox.BlueZ;
using Tavrinox.Device;
using Tavrinox.Device.Ble;

namespace Tavrinox.Desktop.App;

/// <summary>The real radio: BlueZ over the D-Bus at the given address (the system bus in the app).</summary>
public sealed class BlueZDeviceBackend : IDeviceBackend
{
    private readonly BlueZCentral _central;

    public BlueZDeviceBackend(string busAddress)
    {
        _central = new BlueZCentral(busAddress);
        System = new DesktopBluetoothSystem(_central);
    }

    public BlueZCentral BlueZ => _central;

    public IBleCentral Central => _central;

    public IBluetoothSystem System { get; }

    public bool IsSimulated => false;

    public void Dispose() => _central.Dispose();
}
