namespace Tavrinox.DeviceSim.Ble;

/// <summary>The simulated radio's side of a link, handed to a peripheral while it is connected.</summary>
public interface IPeripheralLink
{
    /// <summary>Sends a notification; it reaches the app only while the app is subscribed to the characteristic.</summary>
    void Notify(string characteristic, byte[] value);

    /// <summary>The link breaks from the peripheral's side (out of range, reset); the central reports the drop to the app.</summary>
    void Drop();
}

/// <summary>A device the simulated central can see and connect to. Its methods run on the simulation's thread.</summary>
public interface ISimulatedPeripheral
{
    string Address { get; }

    string Name { get; }

    int Rssi { get; }

    /// <summary>Largest MTU the peripheral accepts.</summary>
    int MaxMtu { get; }

    byte[] AdvertisementData { get; }

    /// <summary>Every (service, characteristic) pair discovery reports.</summary>
    IReadOnlyList<(string Service, string Characteristic)> Characteristics { get; }

    void OnConnected(IPeripheralLink link);

    void OnDisconnected();

    void OnMtu(int mtu);

    void OnWrite(string characteristic, byte[] data);

    /// <summary>The characteristic's value as a read returns it.</summary>
    byte[] OnRead(string characteristic);
}
