using Tavrinox.Device.Ble;

namespace Tavrinox.Device;

/// <summary>
/// The desktop's Bluetooth services: "adapter on" powers the BLE layer's own adapter, and since the desktop grants
/// every permission there is never a rationale to show.
/// </summary>
public sealed class DesktopBluetoothSystem(IBleAdapter adapter) : IBluetoothSystem
{
    public void EnableAdapter() => adapter.PowerOn();

    public bool ShouldShowRequestPermissionRationale(string permission) => false;
}
