/*
 * Plays a second simulated peripheral that the link tests register beside the uroflowmeter, so
 * they can check that the controller leaves it alone; it accepts links, ignores writes and answers
 * each read with the single byte 100.
 */
using Tavrinox.DeviceSim.Ble;

namespace Tavrinox.BlueZ.Tests;

/// <summary>Another Bluetooth LE device in the room, with a service of its own.</summary>
internal sealed class Bystander(string address, string name) : ISimulatedPeripheral
{
    public string Address { get; } = address;
    public string Name { get; } = name;
    public int Rssi => -80;
    public int MaxMtu => 185;
    public byte[] AdvertisementData => [0x03, 0xFF, 0x4C, 0x00];
    public IReadOnlyList<(string Service, string Characteristic)> Characteristics { get; } =
        [("0000180f-0000-1000-8000-00805f9b34fb", "00002a19-0000-1000-8000-00805f9b34fb")];
    public int Connections { get; private set; }

    /// <summary>
    /// A disconnect does not lower the count, so zero proves that no link was ever made.
    /// </summary>
    public void OnConnected(IPeripheralLink link) => Connections++;
    public void OnDisconnected() { }
    public void OnMtu(int mtu) { }
    public void OnWrite(string characteristic, byte[] data) { }
    public byte[] OnRead(string characteristic) => [100];
}
