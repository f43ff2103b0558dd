/*
 * Every helper works the same way: Create makes the scene object, AddComponent attaches the
 * widget, and the arguments are copied onto its properties before the widget is returned. The
 * caller can go on setting whatever the helper has no parameter for. Button and Toggle also call
 * Text to build their caption as a child object, whose fill insets repeat the margins used for its
 * first rectangle.
 */
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;

namespace Zento.UI;

/// <summary>Builds named control objects in code: each helper makes one scene object with its widget and, for captioned
/// controls, a child "Text" holding the caption.</summary>
public static class Controls
{
    public static Panel Panel(Scene.Scene scene, SceneObject? parent, string name, Rect rect, Color? color = null, float? radius = null)
    {
        var panel = Create(scene, parent, name).AddComponent<Panel>();
        panel.rect = rect;
        // Null keeps the colour that Panel's constructor took from the theme; the radius below
        // works the same way.
        if (color is { } c)
            panel.color = c;
        if (radius is { } r)
            panel.cornerRadius = r;
        return panel;
    }

    /// <summary>
    /// The radius shows only while the image keeps its default Rectangle shape; Circle and Cog are
    /// drawn without it.
    /// </summary>
    public static Image Image(Scene.Scene scene, SceneObject? parent, string name, Rect rect, Color color, float radius = 0f)
    {
        var image = Create(scene, parent, name).AddComponent<Image>();
        image.rect = rect;
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static Text Text(Scene.Scene scene, SceneObject? parent, string name, Rect rect, string text,
        float size = Theme.BodySize, TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Regular,
        Color? color = null)
    {
        var label = Create(scene, parent, name).AddComponent<Text>();
        label.rect = rect;
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.fontStyle = style;
        if (color is { } c)
            label.color = c;
        return label;
    }

    /// <summary>
    /// Button.Caption finds the child made here, and Button.Draw sets that text's colour from the
    /// kind and the usable state, so a colour given to the caption by hand does not last.
    /// </summary>
    public static Button Button(Scene.Scene scene, SceneObject? parent, string name, Rect rect, string caption,
        ButtonKind kind = ButtonKind.Primary, float size = Theme.ButtonSize)
    {
        var button = Create(scene, parent, name).AddComponent<Button>();
        button.rect = rect;
        button.kind = kind;
        // The caption follows the button through every layout.
        Text(scene, button.sceneObject, "Text", new Rect(24f, 8f, rect.Width - 48f, rect.Height - 16f), caption, size,
            TextAnchor.MiddleCenter, FontStyle.Bold).fill = Insets.Symmetric(24f, 8f);
        return button;
    }

    public static Toggle Toggle(Scene.Scene scene, SceneObject? parent, string name, Rect rect, string label, bool isOn = false)
    {
        var toggle = Create(scene, parent, name).AddComponent<Toggle>();
        toggle.rect = rect;
        toggle.SetIsOnWithoutNotify(isOn);
        // Width reserved left of the label: 70% of the height, at most 72. A height of 100 gives
        // 70, so the label starts at 98; a height of 120 would give 84 and is cut to 72.
        var box = Math.Min(rect.Height * 0.7f, 72f);
        Text(scene, toggle.sceneObject, "Label", new Rect(box + 28f, 0, rect.Width - box - 28f, rect.Height), label).fill =
            new Insets(box + 28f, 0, 0, 0);
        return toggle;
    }

    public static InputField InputField(Scene.Scene scene, SceneObject? parent, string name, Rect rect,
        ContentType contentType = ContentType.Standard, string placeholder = "")
    {
        var field = Create(scene, parent, name).AddComponent<InputField>();
        field.rect = rect;
        field.contentType = contentType;
        field.placeholder = placeholder;
        return field;
    }

    public static Dropdown Dropdown(Scene.Scene scene, SceneObject? parent, string name, Rect rect, IEnumerable<string> options)
    {
        var dropdown = Create(scene, parent, name).AddComponent<Dropdown>();
        dropdown.rect = rect;
        // The entries are copied, so later changes to the caller's sequence don't reach the list.
        // The choice stays at index 0 and onValueChanged is not raised.
        dropdown.options.AddRange(options);
        return dropdown;
    }

    /// <summary>
    /// The scene is used only for an object without a parent; otherwise the parent creates the
    /// child and the scene argument is ignored.
    /// </summary>
    private static SceneObject Create(Scene.Scene scene, SceneObject? parent, string name) =>
        parent is null ? scene.CreateObject(name) : parent.CreateChild(name);
}
