/*
 * Holds the D-Bus strings that the calls, tree lookups and error handling match by exact text, so
 * one changed character makes a lookup miss or sends an error down another branch.
 */
namespace Tavrinox.BlueZ;

/// <summary>The bus names, interfaces and error names of BlueZ's D-Bus API that the central uses.</summary>
public static class BlueZNames
{
    public const string Service = "org.bluez";
    public const string Root = "/org/bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string Device = "org.bluez.Device1";
    public const string GattService = "org.bluez.GattService1";
    public const string GattCharacteristic = "org.bluez.GattCharacteristic1";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    public const string Properties = "org.freedesktop.DBus.Properties";
    public const string Bus = "org.freedesktop.DBus";

    /// <summary>
    /// BlueZCentral.Describe reports this and the next name as a missing daemon, and the three
    /// after them as a refused permission.
    /// </summary>
    public const string ErrorServiceUnknown = "org.freedesktop.DBus.Error.ServiceUnknown";
    public const string ErrorNameHasNoOwner = "org.freedesktop.DBus.Error.NameHasNoOwner";
    public const string ErrorAccessDenied = "org.freedesktop.DBus.Error.AccessDenied";
    public const string ErrorNotPermitted = "org.bluez.Error.NotPermitted";
    public const string ErrorNotAuthorized = "org.bluez.Error.NotAuthorized";
    public const string ErrorAlreadyConnected = "org.bluez.Error.AlreadyConnected";
    /// <summary>
    /// OnScan catches this one and carries on with the scan.
    /// </summary>
    public const string ErrorInProgress = "org.bluez.Error.InProgress";
}
