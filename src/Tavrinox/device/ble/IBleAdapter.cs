namespace Tavrinox.Device.Ble;

/// <summary>The radio adapter behind a BLE layer, which the desktop switches on itself.</summary>
public interface IBleAdapter
{
    /// <summary>Switches the adapter on; it takes effect shortly after, not at once.</summary>
    void PowerOn();
}
