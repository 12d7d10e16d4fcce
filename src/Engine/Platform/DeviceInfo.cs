using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// What the machine says about itself, for developers' panels: a device id (a hash of the machine's
/// name, never the name), the maker, the board maker, the processor, the model with the operating
/// system, the country of the user's culture, the tablet flag, the network type, the carrier, the
/// memory and the system language. What a desktop cannot tell is "unknown".
/// </summary>
public sealed record DeviceInfo(
    string deviceId, string manufacturer, string brand, string board, string model, string country,
    bool isTablet, string networkType, string carrier, int memoryGB, string systemLanguage)
{
    public const string Unknown = "unknown";

    /// <summary>This machine, as far as the operating system tells (Linux reads its DMI and CPU files).</summary>
    public static DeviceInfo OfThisMachine(IPlatform platform)
    {
        string os = RuntimeInformation.OSDescription;
        string product = Dmi("product_name");
        return new DeviceInfo(
            deviceId: HashOf(Environment.MachineName),
            manufacturer: Dmi("sys_vendor") ?? Unknown,
            brand: Dmi("board_vendor") ?? Unknown,
            board: Processor() ?? RuntimeInformation.ProcessArchitecture.ToString(),
            model: product != null ? product + " (" + os + ")" : os,
            country: CountryOf(platform.CultureName),
            isTablet: platform.IsTablet,
            networkType: NetworkType(),
            carrier: Unknown,
            memoryGB: MemoryGB(platform.SystemMemoryMB),
            systemLanguage: platform.SystemLanguage.ToString());
    }

    /// <summary>The first 16 hex digits of the SHA-256 of <paramref name="name"/>: stable for a machine, and not its name.</summary>
    public static string HashOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return Unknown;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        return Convert.ToHexStringLower(hash, 0, 8);
    }

    /// <summary>"US" from "en-US"; "unknown" for a culture without a region.</summary>
    public static string CountryOf(string culture)
    {
        if (string.IsNullOrEmpty(culture)) return Unknown;
        var parts = culture.Split('-');
        for (int i = parts.Length - 1; i >= 1; i--)
            if (parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && char.IsAsciiLetter(parts[i][1])) return parts[i].ToUpperInvariant();
        return Unknown;
    }

    /// <summary>"Ethernet", "WiFi", another interface kind, or "none" when no interface but loopback is up.</summary>
    public static string NetworkType()
    {
        try
        {
            string found = null;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                var kind = nic.NetworkInterfaceType switch
                {
                    NetworkInterfaceType.Wireless80211 => "WiFi",
                    NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT => "Ethernet",
                    NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 => "Mobile",
                    var other => other.ToString(),
                };
                if (kind == "WiFi" || kind == "Ethernet") return kind;
                found ??= kind;
            }
            return found ?? "none";
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return Unknown;
        }
    }

    static int MemoryGB(int runtimeMB)
    {
        long kb = 0;
        var meminfo = ReadSmall("/proc/meminfo");
        if (meminfo != null)
            foreach (var line in meminfo.Split('\n'))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out kb);
                }
        double gb = kb > 0 ? kb / (1024.0 * 1024.0) : runtimeMB / 1024.0;
        return (int)Math.Round(gb);
    }

    static string Processor()
    {
        var cpuinfo = ReadSmall("/proc/cpuinfo");
        if (cpuinfo == null) return null;
        foreach (var line in cpuinfo.Split('\n'))
            if (line.StartsWith("model name", StringComparison.Ordinal) || line.StartsWith("Hardware", StringComparison.Ordinal))
            {
                int colon = line.IndexOf(':');
                var v = colon >= 0 ? line[(colon + 1)..].Trim() : "";
                if (v.Length > 0) return v;
            }
        return null;
    }

    static string Dmi(string name)
    {
        var v = ReadSmall("/sys/class/dmi/id/" + name)?.Trim();
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>A small system file, or null when the system has none or keeps it from us.</summary>
    static string ReadSmall(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read);
            var buffer = new byte[64 * 1024];
            int n = 0, r;
            while (n < buffer.Length && (r = f.Read(buffer, n, buffer.Length - n)) > 0) n += r;
            return Encoding.UTF8.GetString(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
