namespace Tavrinox.Device;

/// <summary>The system's Bluetooth services outside the BLE layer: the adapter switch and the permission rationale.</summary>
public interface IBluetoothSystem
{
    /// <summary>Asks the system to switch the Bluetooth adapter on; the answer is not awaited.</summary>
    void EnableAdapter();

    /// <summary>Whether the system wants the app to explain why it asks for <paramref name="permission"/>.</summary>
    bool ShouldShowRequestPermissionRationale(string permission);
}
