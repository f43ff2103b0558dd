/*
 * Turns calls to the BlueZ daemon and its signals into typed tasks and callbacks. Each call writes
 * a header with its signature, then the arguments in that signature's order, and returns a task
 * that completes with the daemon's reply. Signals go the other way: a match rule picks them out, a
 * static reader decodes the message body, and Forward passes the decoded value to the handler. The
 * class keeps no state beyond the connection, so caching and locking are left to its callers.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

/// <summary>
/// The method calls and signal subscriptions of BlueZ's API over one D-Bus connection, each written and read by hand
/// (no reflection), so the notification path stays cheap.
/// </summary>
internal sealed class BlueZBus(DBusConnection connection)
{
    public DBusConnection Connection { get; } = connection;

    /// <summary>
    /// The result nests object path, interface name and property name, in that order, down to the
    /// value.
    /// </summary>
    public Task<Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>> GetManagedObjectsAsync()
    {
        using var writer = Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, "/", BlueZNames.ObjectManager, "GetManagedObjects");
        return Connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            var objects = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>();
            var end = reader.ReadArrayStart(DBusType.DictEntry);
            while (reader.HasNext(end))
            {
                // D-Bus starts every dictionary entry on an 8-byte boundary, so the padding must
                // be skipped before the key is read.
                reader.AlignStruct();
                var path = reader.ReadObjectPathAsString();
                objects[path] = ReadInterfaces(ref reader);
            }
            return objects;
        });
    }

    /// <summary>
    /// For methods without arguments whose reply carries nothing of interest. An error reply
    /// surfaces as a DBusErrorReplyException from the awaited task, which callers sort by its error
    /// name or by their own state.
    /// </summary>
    public Task CallAsync(string path, string @interface, string member)
    {
        using var writer = Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, path, @interface, member);
        return Connection.CallMethodAsync(writer.CreateMessage());
    }

    public Task SetDiscoveryFilterAsync(string adapter)
    {
        using var writer = Connection.GetMessageWriter();
        // The signature announces one dictionary of string to variant; what is written below has
        // to match it exactly.
        writer.WriteMethodCallHeader(BlueZNames.Service, adapter, BlueZNames.Adapter, "SetDiscoveryFilter", "a{sv}");
        var filter = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("Transport");
        writer.WriteVariantString("le");
        // Every advertisement is reported, repeats included, as the scan callbacks promise.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("DuplicateData");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEnd(filter);
        return Connection.CallMethodAsync(writer.CreateMessage());
    }

    public Task SetPoweredAsync(string adapter, bool powered)
    {
        using var writer = Connection.GetMessageWriter();
        // The standard property setter takes the interface, the property name and the value as a
        // variant, hence "ssv" and the order of the three writes.
        writer.WriteMethodCallHeader(BlueZNames.Service, adapter, BlueZNames.Properties, "Set", "ssv");
        writer.WriteString(BlueZNames.Adapter);
        writer.WriteString("Powered");
        writer.WriteVariantBool(powered);
        return Connection.CallMethodAsync(writer.CreateMessage());
    }

    public Task<byte[]> ReadValueAsync(string characteristic)
    {
        using var writer = Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, characteristic, BlueZNames.GattCharacteristic, "ReadValue", "a{sv}");
        // ReadValue requires an options dictionary even when there are no options, so an empty one
        // is sent.
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        return Connection.CallMethodAsync(writer.CreateMessage(), static (message, _) => message.GetBodyReader().ReadArrayOfByte());
    }

    /// <summary>Writes with response ("request") or without ("command").</summary>
    public Task WriteValueAsync(string characteristic, byte[] data, bool withResponse)
    {
        using var writer = Connection.GetMessageWriter();
        // "ay" is the value itself and "a{sv}" the options, so the bytes go before the dictionary.
        writer.WriteMethodCallHeader(BlueZNames.Service, characteristic, BlueZNames.GattCharacteristic, "WriteValue", "aya{sv}");
        writer.WriteArray(data);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("type");
        writer.WriteVariantString(withResponse ? "request" : "command");
        writer.WriteDictionaryEnd(options);
        return Connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>
    /// Asks the daemon for the current value instead of a cached one, so a successful answer also
    /// shows that the daemon is responding.
    /// </summary>
    public Task<VariantValue> GetPropertyAsync(string path, string @interface, string property)
    {
        using var writer = Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BlueZNames.Service, path, BlueZNames.Properties, "Get", "ss");
        writer.WriteString(@interface);
        writer.WriteString(property);
        return Connection.CallMethodAsync(writer.CreateMessage(), static (message, _) => message.GetBodyReader().ReadVariantValue());
    }

    /// <summary>
    /// The object path is the first argument in the body, because the signal is emitted by the
    /// object manager and not by the new object; no path filter is set for the same reason.
    /// </summary>
    public ValueTask<IDisposable> WatchInterfacesAddedAsync(Action<(string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces)> handler) =>
        Watch(BlueZNames.ObjectManager, "InterfacesAdded", null, static (message, _) =>
        {
            var reader = message.GetBodyReader();
            var path = reader.ReadObjectPathAsString();
            return (path, ReadInterfaces(ref reader));
        }, handler);

    /// <summary>
    /// Carries only the names of the interfaces that went away. An object can lose some of its
    /// interfaces and keep others, so the handler must look at the names.
    /// </summary>
    public ValueTask<IDisposable> WatchInterfacesRemovedAsync(Action<(string Path, string[] Interfaces)> handler) =>
        Watch(BlueZNames.ObjectManager, "InterfacesRemoved", null, static (message, _) =>
        {
            var reader = message.GetBodyReader();
            return (reader.ReadObjectPathAsString(), reader.ReadArrayOfString());
        }, handler);

    public ValueTask<IDisposable> WatchPropertiesChangedAsync(Action<PropertiesChange> handler) =>
        Watch(BlueZNames.Properties, "PropertiesChanged", BlueZNames.Root, static (message, _) =>
        {
            var reader = message.GetBodyReader();
            // The body of this signal names the interface but not the object, so the path comes
            // from the message header.
            var path = message.PathAsString ?? "";
            var interfaceName = reader.ReadStringAsSpan();
            // A notification is a characteristic's new value: read straight into one array, without a map or a copy.
            var characteristic = interfaceName.SequenceEqual("org.bluez.GattCharacteristic1"u8);
            // The constant is reused for characteristics, so a notification does not allocate a
            // new string for its interface name.
            var @interface = characteristic ? BlueZNames.GattCharacteristic : Encoding.UTF8.GetString(interfaceName);
            byte[]? value = null;
            Dictionary<string, VariantValue>? changed = null;
            var end = reader.ReadDictionaryStart();
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                var key = reader.ReadStringAsSpan();
                if (characteristic && key.SequenceEqual("Value"u8))
                {
                    // A variant is its signature followed by its value. Reading the signature
                    // moves the reader on to the byte array; without this step the array would be
                    // read from the wrong position.
                    reader.ReadSignatureAsSpan();
                    value = reader.ReadArrayOfByte();
                }
                else
                {
                    // The map is created only when a property other than a characteristic's value
                    // turns up. A plain notification therefore leaves it null and gets the shared
                    // empty map below.
                    changed ??= [];
                    changed[Encoding.UTF8.GetString(key)] = reader.ReadVariantValue();
                }
            }
            // Arguments are evaluated from left to right, and the invalidated names are the last
            // part of the body, so they are read only after the loop has used up the dictionary.
            return new PropertiesChange(path, @interface, changed ?? PropertiesChange.NoChanges, reader.ReadArrayOfString(), value);
        }, handler);

    /// <summary>Who owns the name org.bluez from now on: an empty owner means the daemon has gone.</summary>
    public ValueTask<IDisposable> WatchDaemonAsync(Action<string> handler)
    {
        // This signal is sent by the bus itself and not by BlueZ, so it needs its own rule instead
        // of Watch; Arg0 narrows it to changes of the one name.
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = BlueZNames.Bus,
            Interface = BlueZNames.Bus,
            Member = "NameOwnerChanged",
            Arg0 = BlueZNames.Service,
        };
        return Connection.AddMatchAsync(rule, static (message, _) =>
        {
            var reader = message.GetBodyReader();
            // The body holds the name, the old owner and the new owner. The first two are read
            // only to get past them; when the daemon exits the third is empty, and when it starts
            // it is the new connection's unique name.
            reader.ReadString();
            reader.ReadString();
            return reader.ReadString();
        }, n => Forward(n, handler), emitOnCapturedContext: false, ObserverFlags.None);
    }

    /// <summary>
    /// Subscribes to one BlueZ signal and hands each decoded value to the handler. A null
    /// pathNamespace leaves the path unrestricted. Disposing the result ends the subscription.
    /// </summary>
    private ValueTask<IDisposable> Watch<T>(string @interface, string member, string? pathNamespace, MessageValueReader<T> read,
        Action<T> handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = BlueZNames.Service,
            Interface = @interface,
            Member = member,
            PathNamespace = pathNamespace,
        };
        // Handlers run on the connection's reader, one message after the other, so values keep their order.
        return Connection.AddMatchAsync(rule, read, n => Forward(n, handler), emitOnCapturedContext: false, ObserverFlags.None);
    }

    // Without completion flags only values arrive; the loss of the bus itself is watched on the connection.
    private static void Forward<T>(Notification<T> notification, Action<T> handler)
    {
        if (notification.HasValue)
            handler(notification.Value);
    }

    /// <summary>
    /// The reader is a struct and is passed by reference so that the caller's position advances
    /// too; with a copy, the caller's loop would read the same bytes again.
    /// </summary>
    private static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader reader)
    {
        var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>();
        var end = reader.ReadArrayStart(DBusType.DictEntry);
        while (reader.HasNext(end))
        {
            reader.AlignStruct();
            var name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }
}

/// <summary>
/// One PropertiesChanged signal: the object, the interface, the new values and the names of values now unknown; a
/// characteristic's new value comes apart, as <see cref="Value"/>.
/// </summary>
internal sealed record PropertiesChange(string Path, string Interface, Dictionary<string, VariantValue> Changed, string[] Invalidated, byte[]? Value)
{
    /// <summary>The changes of a signal that carried only a value; shared, and never written to.</summary>
    public static readonly Dictionary<string, VariantValue> NoChanges = [];
}
