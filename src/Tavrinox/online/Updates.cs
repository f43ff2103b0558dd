using System.Collections;
using Zento.Scene;

namespace Tavrinox.Online;

/// <summary>The in-app update check: the desktop's package manager updates the app, so the check waits one frame and
/// ends.</summary>
public sealed class Updates : Behaviour
{
    protected override void Start() => StartCoroutine(CheckForUpdates());

    public IEnumerator CheckForUpdates()
    {
        yield return null;
    }
}
