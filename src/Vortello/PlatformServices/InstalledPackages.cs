using Vortello.Core;

namespace Vortello.PlatformServices;

/// <summary>Whether an app with a given package identifier is installed on the device.</summary>
public interface IInstalledPackages
{
    bool IsInstalled(string packageIdentifier);
}

/// <summary>A desktop has no app packages: the answer comes from the "installedPackages" setting (none by default).</summary>
public sealed class SettingsInstalledPackages : IInstalledPackages
{
    public bool IsInstalled(string packageIdentifier)
    {
        if (string.IsNullOrEmpty(packageIdentifier)) return false;
        foreach (var p in GameSettings.Current.InstalledPackages)
            if (string.Equals(p, packageIdentifier, StringComparison.Ordinal)) return true;
        return false;
    }
}
