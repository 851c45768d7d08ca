using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32;

namespace SupplyRun.Engine.Device;

/// <summary>
/// The device identifier: a SHA-256 of the machine's own id and the application identifier, in lower-case hex.
/// The raw machine id never leaves this class, and two applications on one machine get different identifiers.
/// </summary>
internal static class MachineIdentity
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string DeviceIdentifier(string applicationIdentifier) => DeviceIdentifier(ReadMachineId(), applicationIdentifier);

    public static string DeviceIdentifier(string machineId, string applicationIdentifier) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(machineId + "\n" + applicationIdentifier)));

    /// <summary>The OS's machine id where it keeps one; otherwise a stable stand-in from the machine and user names.</summary>
    public static string ReadMachineId()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                if (File.Exists(file))
                {
                    var id = File.ReadAllText(file).Trim();
                    if (id.Length > 0)
                    {
                        return id;
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }

        if (OperatingSystem.IsWindows()
            && Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) is string guid
            && guid.Length > 0)
        {
            return guid;
        }

        return "host:" + Environment.MachineName + "/user:" + Environment.UserName;
    }
}
