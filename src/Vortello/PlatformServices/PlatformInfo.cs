using System.Net.NetworkInformation;
using Vortello.Core;

namespace Vortello.PlatformServices;

/// <summary>How the device reaches the internet.</summary>
public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the platform reports about the running game and the device.</summary>
public interface IPlatformInfo
{
    string ProductName { get; }
    string ApplicationId { get; }
    string Version { get; }
    InternetReachability InternetReachability { get; }

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    void KeepScreenAwake();
}

/// <summary>Desktop answers: the build's own identity, and any network interface that is up counts as a local network.</summary>
public sealed class DesktopPlatformInfo : IPlatformInfo
{
    public string ProductName => GameInfo.ProductName;

    public string ApplicationId => GameInfo.ApplicationId;

    public string Version => GameInfo.Version;

    /// <summary>Set once the game asked for it; the desktop host reads it to inhibit the screen saver.</summary>
    public bool ScreenKeptAwake { get; private set; }

    public void KeepScreenAwake() => ScreenKeptAwake = true;

    public InternetReachability InternetReachability
    {
        get
        {
            if (GameSettings.Current.Offline) return InternetReachability.NotReachable;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? InternetReachability.ReachableViaLocalAreaNetwork
                    : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return InternetReachability.NotReachable;
            }
        }
    }
}
