using System.Reflection;

namespace Vortello.PlatformServices;

/// <summary>Platform information the game reports: one place for the product's name, identifier and version.</summary>
public static class GameInfo
{
    public const string ProductName = "Vortello";
    public const string ApplicationId = "com.vortello.stuntdrive";

    /// <summary>The build's version, as the project file sets it (Directory.Build.props), read from this assembly.</summary>
    public static readonly string Version = ReadVersion();

    private static string ReadVersion()
    {
        var asm = typeof(GameInfo).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The SDK may add "+commit"; players see the number alone.
        if (!string.IsNullOrEmpty(v)) return v.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
