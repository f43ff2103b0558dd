/*
 * Stores property values in three nested dictionaries, from object path to interface name to
 * property name, and answers typed lookups on them. Add, Remove, Change and Clear alter the store.
 * The typed readers go through Properties and treat a missing path, interface or property, or a
 * value of another D-Bus type, as absent: null, or false for Flag.
 */
using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

/// <summary>
/// The central's copy of BlueZ's object tree: for each object path its interfaces and their properties, kept up to
/// date from the object manager's signals and the property changes. Not thread-safe; the central locks around it.
/// </summary>
internal sealed class ObjectTree
{
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> _objects = [];

    public void Clear() => _objects.Clear();

    public void Add(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        if (!_objects.TryGetValue(path, out var known))
            _objects[path] = known = [];
        // A known interface is replaced whole, so properties missing from the new set disappear,
        // while the path's other interfaces stay. The copy keeps later changes out of the caller's
        // dictionary.
        foreach (var (name, properties) in interfaces)
            known[name] = new Dictionary<string, VariantValue>(properties);
    }

    public void Remove(string path, IEnumerable<string> interfaces)
    {
        if (!_objects.TryGetValue(path, out var known))
            return;
        foreach (var name in interfaces)
            known.Remove(name);
        if (known.Count == 0)
            _objects.Remove(path);
    }

    public void Change(string path, string @interface, IReadOnlyDictionary<string, VariantValue> changed, IEnumerable<string> invalidated)
    {
        // A change for an unknown path or interface is dropped; it never creates a partial entry.
        if (!_objects.TryGetValue(path, out var known) || !known.TryGetValue(@interface, out var properties))
            return;
        foreach (var (name, value) in changed)
            properties[name] = value;
        // Removed after the changed values are written, so a name in both lists ends up absent.
        // Once RSSI is removed, the central's SightingOf returns null for that device.
        foreach (var name in invalidated)
            properties.Remove(name);
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy, so the caller must finish reading it before it
    /// releases its lock.
    /// </summary>
    public Dictionary<string, VariantValue>? Properties(string path, string @interface) =>
        _objects.TryGetValue(path, out var known) && known.TryGetValue(@interface, out var properties) ? properties : null;

    /// <summary>Every object path that has <paramref name="interface"/>, in path order.</summary>
    public IEnumerable<string> PathsWith(string @interface) =>
        _objects.Where(o => o.Value.ContainsKey(@interface)).Select(o => o.Key).Order(StringComparer.Ordinal);

    /// <summary>The path of the device with this address, or null.</summary>
    public string? DevicePath(string address) =>
        PathsWith(BlueZNames.Device).FirstOrDefault(p => string.Equals(Text(p, BlueZNames.Device, "Address"), address, StringComparison.OrdinalIgnoreCase));

    public string? Text(string path, string @interface, string property) =>
        Properties(path, @interface) is { } p && p.TryGetValue(property, out var v) && v.Type == VariantValueType.String ? v.GetString() : null;

    public string? ObjectPath(string path, string @interface, string property) =>
        Properties(path, @interface) is { } p && p.TryGetValue(property, out var v) && v.Type == VariantValueType.ObjectPath ? v.GetObjectPathAsString() : null;

    public bool Flag(string path, string @interface, string property) =>
        Properties(path, @interface) is { } p && p.TryGetValue(property, out var v) && v.Type == VariantValueType.Bool && v.GetBool();

    public int? Number(string path, string @interface, string property)
    {
        if (Properties(path, @interface) is not { } p || !p.TryGetValue(property, out var v))
            return null;
        // Widens the smaller integers and caps a UInt32 at int.MaxValue: 3,000,000,000 reads as
        // 2,147,483,647. Other types, 64-bit integers included, give null.
        return v.Type switch
        {
            VariantValueType.Int16 => v.GetInt16(),
            VariantValueType.UInt16 => v.GetUInt16(),
            VariantValueType.Int32 => v.GetInt32(),
            VariantValueType.UInt32 => (int)Math.Min(v.GetUInt32(), int.MaxValue),
            VariantValueType.Byte => v.GetByte(),
            _ => null,
        };
    }
}
