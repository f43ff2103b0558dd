using Tmds.DBus.Protocol;

namespace Tavrinox.BlueZ;

/// <summary>Asks the bus, without connecting anything, whether BlueZ runs there with a powered adapter.</summary>
public static class BlueZProbe
{
    /// <summary>True when BlueZ answers on <paramref name="busAddress"/> within <paramref name="timeout"/> and lists a powered adapter.</summary>
    public static async Task<bool> HasPoweredAdapterAsync(string busAddress, TimeSpan timeout, TimeProvider clock)
    {
        using var connection = new DBusConnection(busAddress);
        try
        {
            return await AskAsync(connection).WaitAsync(timeout, clock).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // No bus, no daemon, a refusing policy or no answer in time: no radio to offer.
            dd.Log("BlueZ probe: " + e.Message);
            return false;
        }
    }

    private static async Task<bool> AskAsync(DBusConnection connection)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        var objects = await new BlueZBus(connection).GetManagedObjectsAsync().ConfigureAwait(false);
        return objects.Values.Any(interfaces => interfaces.TryGetValue(BlueZNames.Adapter, out var adapter)
            && adapter.TryGetValue("Powered", out var powered) && powered.Type == VariantValueType.Bool && powered.GetBool());
    }
}
