using System.Globalization;
using Tavrinox.DeviceSim.Ble;
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ.StandIn;

/// <summary>
/// One simulated peripheral as BlueZ shows it: a device object and, once connected, its GATT services and
/// characteristics (the generic access service stays hidden, as BlueZ keeps it to itself).
/// </summary>
internal sealed class StandInDevice
{
    private static readonly string[] _flags = ["read", "write", "write-without-response", "notify"];
    private static readonly string[] _hiddenServices = ["00001800-0000-1000-8000-00805f9b34fb", "00001801-0000-1000-8000-00805f9b34fb"];

    public StandInDevice(string adapterPath, ISimulatedPeripheral peripheral)
    {
        Peripheral = peripheral;
        Path = adapterPath + "/dev_" + peripheral.Address.Replace(':', '_').ToUpperInvariant();
        var handle = 0x000a;
        foreach (var group in peripheral.Characteristics.GroupBy(c => c.Service.ToLowerInvariant()))
        {
            if (_hiddenServices.Contains(group.Key))
                continue;
            var servicePath = Path + "/service" + (handle++).ToString("x4", CultureInfo.InvariantCulture);
            Services.Add((servicePath, group.Key));
            foreach (var (_, characteristic) in group)
                Characteristics.Add(new StandInCharacteristic(servicePath + "/char" + (handle++).ToString("x4", CultureInfo.InvariantCulture),
                    servicePath, characteristic.ToLowerInvariant()));
        }
    }

    public ISimulatedPeripheral Peripheral { get; }

    public string Path { get; }

    public List<(string Path, string Uuid)> Services { get; } = [];

    public List<StandInCharacteristic> Characteristics { get; } = [];

    /// <summary>Whether the device object is in BlueZ's tree (it appears when first seen in a discovery).</summary>
    public bool Listed { get; set; }

    /// <summary>Within the radio's reach: it advertises and accepts connections.</summary>
    public bool InRange { get; set; } = true;

    public bool Connected { get; set; }

    public bool ServicesResolved { get; set; }

    public bool HasRssi { get; set; }

    public int Mtu { get; set; } = 23;

    /// <summary>Bumped on every connect, so that a link the device dropped long ago cannot touch a newer one.</summary>
    public int LinkEpoch { get; set; }

    public StandInCharacteristic? Find(string path) => Characteristics.FirstOrDefault(c => c.Path == path);

    public StandInCharacteristic? FindByUuid(string uuid) =>
        Characteristics.FirstOrDefault(c => string.Equals(c.Uuid, uuid, StringComparison.OrdinalIgnoreCase));

    public Dictionary<string, VariantValue> DeviceProperties(string adapterPath)
    {
        var properties = new Dictionary<string, VariantValue>
        {
            ["Address"] = Peripheral.Address,
            ["AddressType"] = "random",
            ["Name"] = Peripheral.Name,
            ["Alias"] = Peripheral.Name,
            ["Adapter"] = new ObjectPath(adapterPath),
            ["Paired"] = false,
            ["Connected"] = Connected,
            ["ServicesResolved"] = ServicesResolved,
            ["ManufacturerData"] = ManufacturerData(),
        };
        if (HasRssi)
            properties["RSSI"] = (short)Peripheral.Rssi;
        return properties;
    }

    public static Dictionary<string, VariantValue> ServiceProperties(string devicePath, string uuid) => new()
    {
        ["UUID"] = uuid,
        ["Device"] = new ObjectPath(devicePath),
        ["Primary"] = true,
    };

    public Dictionary<string, VariantValue> CharacteristicProperties(StandInCharacteristic characteristic) => new()
    {
        ["UUID"] = characteristic.Uuid,
        ["Service"] = new ObjectPath(characteristic.ServicePath),
        ["Value"] = VariantValue.Array(characteristic.Value),
        ["Notifying"] = characteristic.Notifying,
        ["Flags"] = VariantValue.Array(_flags),
        ["MTU"] = (ushort)Mtu,
    };

    // The advertisement's manufacturer record (length, 0xFF, company, data) as BlueZ's company-to-bytes map.
    private VariantValue ManufacturerData()
    {
        var record = Peripheral.AdvertisementData;
        var data = new Dict<ushort, VariantValue>();
        if (record.Length >= 4 && record[1] == 0xFF)
            data.Add((ushort)(record[2] | record[3] << 8), VariantValue.Variant(VariantValue.Array(record[4..])));
        return data.AsVariantValue();
    }
}

/// <summary>A characteristic object: its path, service, UUID, cached value and whether it notifies.</summary>
internal sealed class StandInCharacteristic(string path, string servicePath, string uuid)
{
    public string Path { get; } = path;
    public string ServicePath { get; } = servicePath;
    public string Uuid { get; } = uuid;
    public byte[] Value { get; set; } = [];
    public bool Notifying { get; set; }
}
