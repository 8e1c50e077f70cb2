using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The web addresses the menus open, read from content/config/links.yaml so that a store listing or a policy
/// page can move without a new build. The store pages are built here from the host and the identifiers.
/// </summary>
public sealed class LinksConfig
{
    /// <summary>The store's host with its scheme, with no trailing slash ("https://play.google.com").</summary>
    public string StoreHost { get; set; } = "";

    /// <summary>The maker's developer name as the store's developer page knows it.</summary>
    public string DeveloperName { get; set; } = "";

    /// <summary>The privacy-policy document the main menu opens.</summary>
    public string PrivacyDocument { get; set; } = "";

    /// <summary>The privacy-policy web page the splash and the level selection open.</summary>
    public string PrivacyPage { get; set; } = "";

    /// <summary>Package identifiers of the two promoted applications, in icon order.</summary>
    public List<string> PromotedApps { get; set; } = new();

    /// <summary>Reads the links of this game; a missing or broken file is logged by the reader and gives empty links.</summary>
    public static LinksConfig Read(Engine engine) => engine.Content.ReadConfig<LinksConfig>("links");

    /// <summary>The store's details page of an application. The identifier goes in as it is, with no encoding.</summary>
    public string DetailsPage(string appId) => $"{StoreHost}/store/apps/details?id={appId}";

    /// <summary>The maker's developer page on the store.</summary>
    public string DeveloperPage => $"{StoreHost}/store/apps/developer?id={DeveloperName}";

    /// <summary>The details page of a promoted application (0 or 1), in British English; empty when not configured.</summary>
    public string PromotedPage(int index) =>
        index >= 0 && index < PromotedApps.Count ? DetailsPage(PromotedApps[index]) + "&hl=en_GB&gl=GB" : "";

    /// <summary>
    /// Every link out of the game goes through here: the grown-ups' gate first, and only once a grown-up passes it
    /// the platform's opener, which refuses anything but http and https and logs what it opened. Where the game made
    /// no gate (a bare engine) the address opens at once.
    /// </summary>
    public static void Open(Engine engine, string address)
    {
        if (engine.Overlays.Hook is { GuardsWayOut: true } gate) gate.BeforeLeaving(() => OpenPassed(engine, address));
        else OpenPassed(engine, address);
    }

    /// <summary>Opens an address a grown-up already asked for from behind the gate (the settings' privacy link).</summary>
    public static void OpenPassed(Engine engine, string address) => engine.Services.UrlOpener.Open(address);
}
