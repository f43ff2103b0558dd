using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>Showing and hiding a dialog window through the canvas group on its root; the root itself stays active.</summary>
internal static class DialogWindow
{
    public static void Show(SceneObject? root, CanvasGroup? cg)
    {
        if (root is { activeSelf: false })
            root.SetActive(true);
        if (cg is null)
            return;
        cg.alpha = 1f;
        cg.interactable = true;
        cg.blocksRaycasts = true;
    }

    public static void Hide(CanvasGroup? cg)
    {
        if (cg is null)
            return;
        cg.interactable = false;
        cg.blocksRaycasts = false;
        cg.alpha = 0f;
    }
}
