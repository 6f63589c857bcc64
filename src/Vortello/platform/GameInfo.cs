namespace Vortello;

/// <summary>Platform information the game reports: one place for the product's name, identifier and version.</summary>
public static class GameInfo
{
    public const string ProductName = "Vortello";
    public const string ApplicationId = "com.vortello.stuntdrive";
    public const string Version = "0.1.0";
}
