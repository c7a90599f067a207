using System.Security.Cryptography;
using System.Text;

namespace Salvo.Game;

/// <summary>
/// This machine and user's device id: a salted digest of the machine id and the user name, so
/// it stays the same across runs and says nothing about either. Never empty.
/// </summary>
public static class DeviceIdentity
{
    private const string Salt = "salvo-desktop-device-v1";
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private static string? cached;

    public static string Desktop => cached ??= Compute(ReadMachineId(), Environment.UserName);

    /// <summary>A 32-character upper-case hex id from the two inputs (the host name stands in for a missing machine id).</summary>
    public static string Compute(string? machineId, string? user)
    {
        var machine = string.IsNullOrWhiteSpace(machineId) ? "host:" + Environment.MachineName : machineId.Trim();
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(Salt + "\n" + machine + "\n" + (user ?? "")));
        return Convert.ToHexString(bytes, 0, 16);
    }

    private static string? ReadMachineId()
    {
        foreach (var f in MachineIdFiles)
        {
            try
            {
                if (!File.Exists(f)) continue;
                var text = File.ReadAllText(f).Trim();
                if (text.Length > 0 && text.Length <= 256) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
