/*
 * Checks how BleCentralBase hands an incoming value to the read callback and the subscription
 * registered for its device and characteristic. Each test registers callbacks through the
 * recording central, injects a value with Arrive, and then drains MainThreadDispatcher, since
 * nothing is delivered before that. The dispatcher's queue is static, so the class shares a
 * collection with the other tests that use it.
 */
using Tavrinox.Platform;

namespace Tavrinox.Tests.Device;

[Collection(SharedStaticsCollection.Name)]
public sealed class ValueDeliveryTests
{
    private const string Address = "D0:11:22:33:44:55";
    private const string Service = "A9E90000-194C-4523-A473-5FDF36AA4D20";
    private const string Characteristic = "A9E90007-194C-4523-A473-5FDF36AA4D20";
    private readonly RecordingCentral _central = new();
    private readonly List<string> _received = [];

    /// <summary>
    /// Runs off whatever an earlier test left in the static queue, so that it can't execute in the
    /// middle of this test.
    /// </summary>
    public ValueDeliveryTests() => MainThreadDispatcher.Drain();

    [Fact]
    public void A_value_goes_to_the_latest_read_callback_then_to_the_subscription_and_only_at_the_next_drain()
    {
        _central.SubscribeCharacteristic(Address, Service, Characteristic, (_, _) => { }, (_, _, v) => _received.Add("subscription " + v[0]));
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, v) => _received.Add("first read " + v[0]));
        // A second read of the same characteristic replaces the first callback rather than joining
        // it, so "first read" must not appear.
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, v) => _received.Add("second read " + v[0]));

        _central.Arrive(Address, Characteristic, [7]);
        Assert.Empty(_received);
        MainThreadDispatcher.Drain();

        Assert.Equal(["second read 7", "subscription 7"], _received);
    }

    [Fact]
    public void Every_later_notification_still_reaches_the_read_callback()
    {
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, v) => _received.Add("read " + v[0]));

        _central.Arrive(Address, Characteristic, [1]);
        // The read callback is not used up by the first value, and the lower-case UUID still finds
        // the registration made in upper case.
        _central.Arrive(Address, Characteristic.ToLowerInvariant(), [2]);
        MainThreadDispatcher.Drain();

        Assert.Equal(["read 1", "read 2"], _received);
    }

    [Fact]
    public void An_empty_value_reaches_neither_callback()
    {
        _central.SubscribeCharacteristic(Address, Service, Characteristic, (_, _) => { }, (_, _, _) => _received.Add("subscription"));
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, _) => _received.Add("read"));

        _central.Arrive(Address, Characteristic, []);
        MainThreadDispatcher.Drain();

        Assert.Empty(_received);
    }

    [Fact]
    public void A_failing_read_callback_does_not_keep_the_value_from_the_subscription()
    {
        _central.SubscribeCharacteristic(Address, Service, Characteristic, (_, _) => { }, (_, _, _) => _received.Add("subscription"));
        // The read callback runs before the subscription, so its exception would stop the second
        // delivery if it were not contained. It must not escape from Drain either, or the test
        // would fail there.
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, _) => throw new InvalidOperationException());

        _central.Arrive(Address, Characteristic, [1]);
        MainThreadDispatcher.Drain();

        Assert.Equal(["subscription"], _received);
    }

    [Fact]
    public void Values_of_another_device_or_characteristic_go_to_their_own_callbacks()
    {
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, _) => _received.Add("ours"));

        // One value differs in the address and the other in the characteristic, so both have to
        // match for a callback to run.
        _central.Arrive("D0:00:00:00:00:01", Characteristic, [1]);
        _central.Arrive(Address, "A9E90002-194C-4523-A473-5FDF36AA4D20", [1]);
        MainThreadDispatcher.Drain();

        Assert.Empty(_received);
    }

    [Fact]
    public async Task Callbacks_of_a_worker_threads_answer_run_on_the_draining_thread()
    {
        int? callbackThread = null;
        _central.ReadCharacteristic(Address, Service, Characteristic, (_, _) => callbackThread = Environment.CurrentManagedThreadId);

        await Task.Run(() => _central.Arrive(Address, Characteristic, [1]));
        MainThreadDispatcher.Drain();

        // The test may resume on a different thread after the await. There is no await between
        // Drain and this line, so the current thread is still the one that drained.
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }
}
