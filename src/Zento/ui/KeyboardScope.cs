using Zento.Scene;

namespace Zento.UI;

/// <summary>
/// Marks a panel or dialog as a keyboard region: while it is the topmost one shown, Tab moves only among its controls,
/// Enter with no control or a check box focused presses <see cref="submit"/>, and Escape presses <see cref="cancel"/>.
/// </summary>
public sealed class KeyboardScope : Behaviour
{
    public Button? submit { get; set; }

    public Button? cancel { get; set; }
}
