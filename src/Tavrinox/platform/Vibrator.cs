using Zento.Scene;

namespace Tavrinox.Platform;

/// <summary>A vibration motor the platform offers; the desktop has none.</summary>
public interface IVibratorDevice
{
    /// <summary>Vibrates for the given milliseconds.</summary>
    void Vibrate(long milliseconds);

    /// <summary>The platform's standard short vibration, whose length the platform fixes.</summary>
    void VibrateDefault();
}

/// <summary>
/// The one vibration component of the scene. On a machine without a vibrator every request writes "No vibrator!" to the
/// log and does nothing else. A second component made while one is registered removes itself.
/// </summary>
public sealed class Vibrator : Behaviour
{
    public static Vibrator? Instance { get; private set; }

    /// <summary>The fetched vibrator service; none until <see cref="Initialize"/> finds one.</summary>
    public static IVibratorDevice? vibrator { get; private set; }

    /// <summary>The platform's vibrator, or none (the desktop); tests put a recording one here.</summary>
    public static IVibratorDevice? Device { get; set; }

    public static void Vibrate(long milliseconds)
    {
        if (Device is null)
        {
            dd.Log("No vibrator!");
            return;
        }
        if (vibrator is not null)
            vibrator.Vibrate(milliseconds);
        else
            Device.VibrateDefault();
    }

    /// <summary>Fetches the vibrator service; the app itself never calls it.</summary>
    public static void Initialize()
    {
        if (Device is null)
        {
            dd.LogError("VERR: this machine has no vibrator service");
            return;
        }
        vibrator = Device;
    }

    /// <summary>Forgets the fetched service, as a fresh start finds it.</summary>
    internal static void ForgetService() => vibrator = null;

    protected override void Awake()
    {
        if (Instance is not null && !Instance.sceneObject.Destroyed)
        {
            sceneObject.RemoveComponent(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
