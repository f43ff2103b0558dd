using Zento.Rendering;

namespace Zento.UI;

/// <summary>
/// The one place for the look: a calm medical palette on white, one deep blue for primary actions, a teal accent and red
/// only for errors; font sizes and corner radii in reference-canvas units.
/// </summary>
public static class Theme
{
    public static readonly Color Background = Color.White;
    public static readonly Color Letterbox = Color.FromHex(0xE6EAF0);
    public static readonly Color Primary = Color.FromHex(0x0B3D91);
    public static readonly Color PrimaryPressed = Color.FromHex(0x062659);
    public static readonly Color Secondary = Color.FromHex(0xE8EEF8);
    public static readonly Color SecondaryPressed = Color.FromHex(0xC5D3EA);
    public static readonly Color Accent = Color.FromHex(0x00897B);
    public static readonly Color AccentSoft = Color.FromHex(0xD9F2EF);
    /// <summary>Teal dark enough for text on white and on <see cref="AccentSoft"/>.</summary>
    public static readonly Color AccentText = Color.FromHex(0x00695C);
    /// <summary>The status bar: a light teal that dark text reads on, fading towards the white behind it.</summary>
    public static readonly Color StatusBar = Color.FromHex(0xB2DFDB);
    public static readonly Color Error = Color.FromHex(0xC62828);
    public static readonly Color TextDark = Color.FromHex(0x1B2430);
    public static readonly Color TextMuted = Color.FromHex(0x6B7686);
    public static readonly Color TextOnPrimary = Color.White;
    // Disabled captions still read at 4.5:1, on the disabled fill and on white.
    public static readonly Color Disabled = Color.FromHex(0xE3E7EC);
    public static readonly Color DisabledText = Color.FromHex(0x5C6573);
    public static readonly Color Border = Color.FromHex(0xCBD3DF);
    public static readonly Color Card = Color.White;
    public static readonly Color PanelBackground = Color.FromHex(0xF5F7FA);
    public static readonly Color Dim = new(10, 20, 40, 115);
    public static readonly Color Selection = new(0, 137, 123, 90);

    public const float TitleSize = 64f;
    public const float HeadingSize = 54f;
    public const float BodySize = 44f;
    public const float ButtonSize = 50f;
    public const float SmallSize = 36f;
    public const float MinTextSize = 22f;

    public const float ButtonRadius = 28f;
    public const float PanelRadius = 32f;
    public const float FieldRadius = 16f;
    public const float BorderWidth = 3f;

    /// <summary>How long a press stays visible after a quick click, in seconds.</summary>
    public const float PressFlashSeconds = 0.15f;
}
