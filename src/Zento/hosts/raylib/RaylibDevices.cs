using System.Runtime.InteropServices;
using Raylib_cs;
using Zento.Audio;
using Zento.Events;
using Zento.Services;
using RL = Raylib_cs.Raylib;

namespace Zento.Hosts.Raylib;

/// <summary>Reads the window's mouse and keyboard into input events in canvas units.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    ];

    private static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];

    private System.Numerics.Vector2 _lastMouse = new(float.NaN);

    /// <summary>Queues what happened since the last frame; true when anything did.</summary>
    public bool Poll(InputState input, RaylibRenderer renderer)
    {
        var any = false;
        var mouse = renderer.ToCanvas(RL.GetMousePosition());
        var released = RL.IsMouseButtonReleased(MouseButton.Left);
        // Raylib hands over only where the pointer is now: a release and a move taken in by the same frame are most
        // likely a click followed by moving on, so the button goes up where the pointer was last seen.
        if (released && !float.IsNaN(_lastMouse.X) && mouse != _lastMouse)
        {
            input.Enqueue(InputEvent.Up(_lastMouse));
            released = false;
            any = true;
        }
        if (mouse != _lastMouse)
        {
            input.Enqueue(InputEvent.Move(mouse));
            any = !float.IsNaN(_lastMouse.X);
            _lastMouse = mouse;
        }
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Enqueue(InputEvent.Down(mouse));
            any = true;
        }
        if (released)
        {
            input.Enqueue(InputEvent.Up(mouse));
            any = true;
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Enqueue(InputEvent.Scroll(wheel, mouse));
            any = true;
        }

        var control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        for (var pressed = (KeyboardKey)RL.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)RL.GetKeyPressed())
        {
            any = true;
            foreach (var (from, to) in Keys)
            {
                if (from == pressed)
                    input.Enqueue(InputEvent.KeyPress(to, control, shift));
            }
        }
        foreach (var key in Repeating)
        {
            if (RL.IsKeyPressedRepeat(key))
            {
                any = true;
                input.Enqueue(InputEvent.KeyPress(Keys.First(k => k.From == key).To, control, shift));
            }
        }
        // With Ctrl held the key is a shortcut, not a typed letter.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            any = true;
            if (!control)
                input.Enqueue(InputEvent.Char(c));
        }
        return any;
    }
}

/// <summary>The system clipboard through the window; the process's own copy where the system gives nothing back.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    private readonly MemoryClipboard _local = new();

    public unsafe string GetText()
    {
        var text = RL.GetClipboardText();
        return text is null ? _local.GetText() : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    public void SetText(string text)
    {
        _local.SetText(text);
        RL.SetClipboardText(text ?? "");
    }
}

/// <summary>Sounds through the window's audio device; silent when the machine has none.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private bool _opened;

    public bool IsAvailable => _opened && RL.IsAudioDeviceReady();

    public void Open()
    {
        if (!MayHaveAudio())
        {
            ZentoConsole.Log("No audio device: sounds stay silent.");
            return;
        }
        RL.InitAudioDevice();
        _opened = RL.IsAudioDeviceReady();
        if (!_opened)
            ZentoConsole.Log("No audio device: sounds stay silent.");
    }

    /// <summary>Whether a sound card or a sound server is there; probing without one fills the console with driver errors.</summary>
    private static bool MayHaveAudio()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
               (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) ||
                                                   File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsAvailable)
            return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = RL.LoadWaveFromMemory(".wav", clip.ToWav());
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            _sounds[clip] = sound;
        }
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values)
            RL.UnloadSound(sound);
        _sounds.Clear();
        if (_opened)
            RL.CloseAudioDevice();
        _opened = false;
    }
}
