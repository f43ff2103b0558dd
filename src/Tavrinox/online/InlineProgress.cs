namespace Tavrinox.Online;

/// <summary>Progress reported on the reporting thread, in order. Unlike <see cref="Progress{T}"/>, a last report can
/// never arrive after the text that follows it; the status line does its own hand-off to the main thread.</summary>
public sealed class InlineProgress<T>(Action<T> report) : IProgress<T>
{
    public void Report(T value) => report(value);
}
