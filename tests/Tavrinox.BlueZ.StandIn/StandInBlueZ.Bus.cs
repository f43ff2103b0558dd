/*
 * Answers the D-Bus calls made to a simulated BlueZ. Handler passes each message to Handle, which
 * takes the lock and routes it by interface and object path to the adapter, device, characteristic
 * or property code. That code changes the state shared with the rest of the class, replies, and
 * reports changes through the Emit methods. What a client can reach depends on that state: the
 * adapter must be present, a device listed, and its services resolved before they and their
 * characteristics exist. In most branches the order of reply and state change is deliberate, since
 * the client sees messages in that order.
 */
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ.StandIn;

public sealed partial class StandInBlueZ
{
    private void Handle(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var @interface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        // The handlers read and change the devices, the call log and the flags without locking for
        // themselves, so the lock covers the whole call, reply included.
        lock (_lock)
        {
            switch (@interface, member)
            {
                // Object listing and property calls return before the logging below, so they do
                // not show up in the log; HandleProperties adds an entry of its own when Powered
                // is set.
                case (ObjectManagerInterface, "GetManagedObjects"):
                    ReplyManagedObjects(context);
                    return;
                case (PropertiesInterface, _):
                    HandleProperties(context, member);
                    return;
            }
            // Logged before the object is looked up, so calls that end in an error are in the log
            // too.
            _calls.Add(new StandInCall(path, @interface, member));
            switch (@interface)
            {
                case AdapterInterface when _withAdapter && path == AdapterPath:
                    HandleAdapter(context, member);
                    return;
                case DeviceInterface when _devices.FirstOrDefault(d => d.Path == path && d.Listed) is { } device:
                    HandleDevice(context, device, member);
                    return;
                // When no device has the path, FirstOrDefault gives a pair of nulls, which the
                // pattern rejects. A characteristic of a device whose services are not resolved
                // therefore ends in UnknownObject, like a path that never existed.
                case CharacteristicInterface when _devices.Where(d => d.ServicesResolved).Select(d => (d, d.Find(path))).FirstOrDefault(x => x.Item2 is not null) is ({ } device, { } characteristic):
                    HandleCharacteristic(context, device, characteristic, member);
                    return;
            }
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "No such object " + path);
        }
    }

    private void HandleAdapter(MethodContext context, string member)
    {
        switch (member)
        {
            case "SetDiscoveryFilter":
                var filter = context.Request.GetBodyReader().ReadDictionaryOfStringToVariantValue();
                // Each call replaces the previous filter: one without Transport sets null and does
                // not keep the earlier value.
                DiscoveryTransport = filter.TryGetValue("Transport", out var transport) ? transport.GetString() : null;
                ReplyEmpty(context);
                break;
            case "StartDiscovery" when !_powered:
                context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                break;
            // A second start while discovering succeeds but starts nothing. The reply goes out
            // first, so the caller has its answer before any signal that discovery causes.
            case "StartDiscovery":
                ReplyEmpty(context);
                if (!_discovering)
                    StartDiscovering();
                break;
            case "StopDiscovery" when !_discovering:
                context.ReplyError("org.bluez.Error.Failed", "No discovery started");
                break;
            case "StopDiscovery":
                ReplyEmpty(context);
                StopDiscovering();
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private void HandleDevice(MethodContext context, StandInDevice device, string member)
    {
        switch (member)
        {
            // The guards are tried from top to bottom: with the adapter off, a device out of range
            // gives NotReady, not Failed.
            case "Connect" when !_powered:
                context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                break;
            case "Connect" when !device.InRange:
                context.ReplyError("org.bluez.Error.Failed", "le-connection-abort-by-local");
                break;
            case "Connect" when device.Connected:
                ReplyEmpty(context);
                break;
            // The link is up before the caller hears of success, but resolving the services begins
            // only after the reply. A client cannot take the return of Connect as a sign that the
            // characteristics are there.
            case "Connect":
                Connect(device);
                ReplyEmpty(context);
                ResolveServices(device);
                break;
            case "Disconnect" when !device.Connected:
                context.ReplyError("org.bluez.Error.NotConnected", "Not Connected");
                break;
            // Answered before the link ends, so the reply comes ahead of the signals that ending
            // it causes.
            case "Disconnect":
                ReplyEmpty(context);
                EndLink(device, tellPeripheral: true);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private void HandleCharacteristic(MethodContext context, StandInDevice device, StandInCharacteristic characteristic, string member)
    {
        switch (member)
        {
            case "ReadValue":
            {
                // Each read asks the peripheral; the cached value is overwritten, not used as the
                // answer.
                var value = device.Peripheral.OnRead(characteristic.Uuid);
                // BlueZ keeps the value read as the characteristic's cached value and says so before it answers.
                characteristic.Value = value;
                EmitChanged(characteristic.Path, CharacteristicInterface, new() { ["Value"] = VariantValue.Array(value) });
                using var writer = context.CreateReplyWriter("ay");
                writer.WriteArray(value);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "WriteValue":
            {
                // The reader only moves forward, so the bytes must be read before the options, as
                // they stand in the body.
                var reader = context.Request.GetBodyReader();
                var data = reader.ReadArrayOfByte();
                var options = reader.ReadDictionaryOfStringToVariantValue();
                var type = options.TryGetValue("type", out var t) ? t.GetString() : null;
                // The last entry is the one Handle added for this very call, as the lock has been
                // held since. It is replaced by a copy with the payload and the write type, which
                // is null when the caller gave none.
                _calls[^1] = _calls[^1] with { Data = data, WriteType = type };
                var peripheral = device.Peripheral;
                // Remembers which link the write belongs to. A write queued at epoch 3 is dropped
                // if the device is at epoch 4 when the callback runs, so it cannot reach the
                // peripheral over a later connection.
                var epoch = device.LinkEpoch;
                _scheduler.After(TimeSpan.Zero, () =>
                {
                    if (device.LinkEpoch == epoch)
                        peripheral.OnWrite(characteristic.Uuid, data);
                });
                ReplyEmpty(context);
                break;
            }
            case "StartNotify":
                ReplyEmpty(context);
                // Starting twice succeeds both times, but only the first call emits a change.
                if (!characteristic.Notifying)
                {
                    characteristic.Notifying = true;
                    EmitChanged(characteristic.Path, CharacteristicInterface, new() { ["Notifying"] = true });
                }
                break;
            // Unlike StartNotify, this emits the change even when notifications were already off.
            case "StopNotify":
                ReplyEmpty(context);
                characteristic.Notifying = false;
                EmitChanged(characteristic.Path, CharacteristicInterface, new() { ["Notifying"] = false });
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private void HandleProperties(MethodContext context, string member)
    {
        var path = context.Request.PathAsString ?? "";
        var reader = context.Request.GetBodyReader();
        // The interface name comes first in the body of the Properties methods, so it can be read
        // before looking at the member.
        var @interface = reader.ReadString();
        // Null means that the object, or this interface on it, does not exist at the moment.
        var properties = PropertiesOf(path, @interface);
        if (properties is null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "No such object " + path);
            return;
        }
        switch (member)
        {
            case "Get":
            {
                var name = reader.ReadString();
                if (!properties.TryGetValue(name, out var value))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "No such property '" + name + "'");
                    return;
                }
                using var writer = context.CreateReplyWriter("v");
                writer.WriteVariant(value);
                context.Reply(writer.CreateMessage());
                break;
            }
            // The guard itself reads the property name and so moves the reader on to the variant,
            // which SetPowered's argument then reads. Reading the name again in the body would
            // break that.
            case "Set" when @interface == AdapterInterface && reader.ReadString() == "Powered":
                _calls.Add(new StandInCall(path, PropertiesInterface, "Set Powered"));
                // The reply precedes the power change, so the caller's answer comes before any
                // signals from it.
                ReplyEmpty(context);
                SetPowered(reader.ReadVariantValue().GetBool());
                break;
            default:
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "Read-only property");
                break;
        }
    }

    /// <summary>
    /// Applies the same visibility rules as ReplyManagedObjects; change both together, or a client
    /// will be told of objects whose properties it cannot get.
    /// </summary>
    private Dictionary<string, VariantValue>? PropertiesOf(string path, string @interface)
    {
        if (path == AdapterPath && @interface == AdapterInterface && _withAdapter)
            return AdapterProperties();
        foreach (var device in _devices.Where(d => d.Listed))
        {
            if (path == device.Path && @interface == DeviceInterface)
                return device.DeviceProperties(AdapterPath);
            if (!device.ServicesResolved)
                continue;
            // The test on Path also turns away the default that FirstOrDefault gives when no
            // service matches.
            if (@interface == ServiceInterface && device.Services.FirstOrDefault(s => s.Path == path) is { Path: not null } service)
                return StandInDevice.ServiceProperties(device.Path, service.Uuid);
            if (@interface == CharacteristicInterface && device.Find(path) is { } characteristic)
                return device.CharacteristicProperties(characteristic);
        }
        return null;
    }

    /// <summary>
    /// Built anew for each request, so Powered and Discovering are the current values.
    /// </summary>
    private Dictionary<string, VariantValue> AdapterProperties() => new()
    {
        ["Address"] = AdapterAddress,
        ["Name"] = "stand-in",
        ["Alias"] = "stand-in",
        ["Powered"] = _powered,
        ["Discovering"] = _discovering,
    };

    private void ReplyManagedObjects(MethodContext context)
    {
        var objects = new List<(string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces)>();
        if (_withAdapter)
            objects.Add((AdapterPath, new() { [AdapterInterface] = AdapterProperties() }));
        foreach (var device in _devices.Where(d => d.Listed))
        {
            objects.Add((device.Path, new() { [DeviceInterface] = device.DeviceProperties(AdapterPath) }));
            if (!device.ServicesResolved)
                continue;
            foreach (var (path, uuid) in device.Services)
                objects.Add((path, new() { [ServiceInterface] = StandInDevice.ServiceProperties(device.Path, uuid) }));
            foreach (var characteristic in device.Characteristics)
                objects.Add((characteristic.Path, new() { [CharacteristicInterface] = device.CharacteristicProperties(characteristic) }));
        }
        // The signature nests three dictionaries: object path to interface name to property name
        // to value. The writes below must follow it exactly, or the client cannot parse the reply.
        using var writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
        var all = writer.WriteDictionaryStart();
        foreach (var (path, interfaces) in objects)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteObjectPath(path);
            // Each start returns a marker that its own end needs; the inner dictionary is closed
            // before the next object's entry starts.
            var entries = writer.WriteDictionaryStart();
            foreach (var (name, properties) in interfaces)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString(name);
                writer.WriteDictionary(properties);
            }
            writer.WriteDictionaryEnd(entries);
        }
        writer.WriteDictionaryEnd(all);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // No signature means no body, yet the message must still be sent: the caller waits for it
        // even when a method returns nothing.
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    private void EmitChanged(string path, string @interface, Dictionary<string, VariantValue> changed, string[]? invalidated = null)
    {
        // Without a connection the signal is dropped; the state has changed all the same, and a
        // later property read shows it.
        if (_connection is not { } connection)
            return;
        using var writer = connection.GetMessageWriter();
        // The null destination makes the signal a broadcast. The three writes after the header
        // follow its signature, so an empty list of invalidated names is written too.
        writer.WriteSignalHeader(null, path, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
        writer.WriteString(@interface);
        writer.WriteDictionary(changed);
        writer.WriteArray(invalidated ?? []);
        connection.TrySendMessage(writer.CreateMessage());
    }

    private void EmitAdded(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        if (_connection is not { } connection)
            return;
        using var writer = connection.GetMessageWriter();
        // Sent from the root path, where the object manager sits; the new object's own path
        // travels in the body, with its properties, so a client need not read them separately.
        writer.WriteSignalHeader(null, "/", ObjectManagerInterface, "InterfacesAdded", "oa{sa{sv}}");
        writer.WriteObjectPath(path);
        var entries = writer.WriteDictionaryStart();
        foreach (var (name, properties) in interfaces)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteDictionary(properties);
        }
        writer.WriteDictionaryEnd(entries);
        connection.TrySendMessage(writer.CreateMessage());
    }

    private void EmitRemoved(string path, string @interface)
    {
        if (_connection is not { } connection)
            return;
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, "/", ObjectManagerInterface, "InterfacesRemoved", "oas");
        writer.WriteObjectPath(path);
        // The signature wants an array, so the one interface name is wrapped; an object losing
        // several interfaces needs a call for each.
        writer.WriteArray(new[] { @interface });
        connection.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>Serves every object path; each call is handled to the end before the next is read, as BlueZ does.</summary>
    private sealed class Handler(StandInBlueZ bluez) : IPathMethodHandler
    {
        public string Path => "/";

        public bool HandlesChildPaths => true;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Runs to its end on the caller's thread, so a long wait for the lock holds up the
            // calls behind it.
            bluez.Handle(context);
            return ValueTask.CompletedTask;
        }
    }
}
