namespace Tavrinox.Online;

/// <summary>The status line under the title, callable from any thread; texts arrive translated.</summary>
public interface IStatusLine
{
    void StatusTextNoErase(string text, bool bold);

    void StatusTextAndErase(string text, bool bold);
}
