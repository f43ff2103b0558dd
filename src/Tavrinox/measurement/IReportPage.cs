namespace Tavrinox.Measurement;

/// <summary>The report step after a successful read-out: builds the report of the controller's record and shows it.</summary>
public interface IReportPage
{
    /// <summary>Main thread. Showing ends with <see cref="UdpConnection.EnableButtonsAfterDisplay"/> when the user closes the report.</summary>
    void MakeAndDisplayPage(UdpConnection connection);
}
