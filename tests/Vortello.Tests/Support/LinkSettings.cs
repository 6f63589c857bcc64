namespace Vortello.Tests.Support;

/// <summary>A build whose settings name every outside page (the shipped one names none).</summary>
internal static class LinkSettings
{
    public const string Json = """
        { "storeLinkPrefix": "https://store.test/app?id=", "moreGamesLink": "https://store.test/dev",
          "socialPageLink": "https://social.test/vortello", "privacyPolicyLink": "https://vortello.test/privacy.html" }
        """;

    /// <summary>Gives the game of <paramref name="engine"/> these links for the rest of its run.</summary>
    public static void Use(EngineCore engine)
    {
        engine.MakeCurrent();
        GameSettings.Override = GameSettings.Parse(Json, _ => { });
    }
}
