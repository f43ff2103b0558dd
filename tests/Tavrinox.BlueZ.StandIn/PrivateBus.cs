/*
 * Runs dbus-daemon as a child process with a configuration written for this instance. The
 * constructor returns only after the daemon has printed its address, so Address is usable at once.
 * Dispose stops the process and deletes the folder holding the socket and the configuration.
 */
using System.Diagnostics;
using System.Security;

namespace Tavrinox.BlueZ.StandIn;

/// <summary>
/// A D-Bus daemon of our own on a socket in a temporary folder, never the machine's system bus. Its policy lets
/// everyone own names and call everyone.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    /// <param name="refuseBlueZ">Deny method calls to org.bluez, as a system whose policy refuses the user does.</param>
    public PrivateBus(bool refuseBlueZ = false)
    {
        // Twelve hex digits of a GUID keep the folders of parallel instances apart, and the path
        // short: a Unix socket path has room for only about a hundred bytes.
        _folder = Path.Combine(Path.GetTempPath(), "tavrinox-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_folder);
        var socket = Path.Combine(_folder, "bus");
        var config = Path.Combine(_folder, "bus.conf");
        File.WriteAllText(config, Config(socket, refuseBlueZ));
        // With --nofork the daemon stays the process started here, so Kill in Dispose reaches it;
        // the address goes to descriptor 1, the redirected standard output.
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // Blocks until the daemon prints its address; null means its output ended without one.
        var line = _daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
            throw new InvalidOperationException("dbus-daemon gave no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Trim();
    }

    /// <summary>The bus address clients connect to.</summary>
    public string Address { get; }

    public void Dispose()
    {
        // The finally block removes the folder even when stopping the process throws, as Kill can.
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        finally
        {
            _daemon.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Among matching policy rules the last one wins, so the optional deny must stay below the
    /// allow rules. The socket path is escaped because a temporary folder's name may hold
    /// characters such as an ampersand.
    /// </summary>
    private static string Config(string socket, bool refuseBlueZ) => $"""
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>custom</type>
          <listen>unix:path={SecurityElement.Escape(socket)}</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow user="*"/>
            <allow own="*"/>
            <allow send_type="method_call"/>
            <allow send_type="signal"/>
            <allow send_type="method_return"/>
            <allow send_type="error"/>
            <allow receive_type="method_call"/>
            <allow receive_type="signal"/>
            <allow receive_type="method_return"/>
            <allow receive_type="error"/>
            {(refuseBlueZ ? "<deny send_destination=\"org.bluez\" send_type=\"method_call\"/>" : "")}
          </policy>
        </busconfig>
        """;
}
