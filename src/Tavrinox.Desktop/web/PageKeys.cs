using Zento.Events;

namespace Tavrinox.Desktop.Web;

/// <summary>The names the browser's keyboard gives the keys the app forwards to a page.</summary>
internal static class PageKeys
{
    /// <summary>
    /// The browser's name of <paramref name="key"/>, or null for keys the page never gets: Escape is the app's back
    /// key, and letters come as typed characters.
    /// </summary>
    public static string? Name(Key key) => key switch
    {
        Key.Up => "ArrowUp",
        Key.Down => "ArrowDown",
        Key.Left => "ArrowLeft",
        Key.Right => "ArrowRight",
        Key.PageUp => "PageUp",
        Key.PageDown => "PageDown",
        Key.Home => "Home",
        Key.End => "End",
        Key.Enter => "Enter",
        Key.Tab => "Tab",
        Key.Backspace => "Backspace",
        Key.Delete => "Delete",
        _ => null,
    };

    /// <summary>Whether the browser's keyboard layout has a key for the character (printable ASCII), so it arrives as a
    /// real key press with its default action (a blank scrolls the page); other characters are inserted as text.</summary>
    public static bool HasKey(int character) => character is >= 0x20 and <= 0x7E;
}
