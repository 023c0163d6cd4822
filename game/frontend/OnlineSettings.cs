using System.Text.Json;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Where the game's online services are: the account server's https origin, the advert-settings
/// text, the livery catalogue (an https address or a folder), the certificate of a local server to
/// trust, and the advertising services' keys (none are needed on the desktop). The shipped values
/// are in "Online.json" of the data folder; a file "online.json" in the player's data folder and the
/// environment variables RAILOPS_ACCOUNT_SERVER, RAILOPS_ADVERT_SETTINGS, RAILOPS_CATALOGUE and
/// RAILOPS_TRUST_CERTIFICATE
/// override them, in that order.
/// </summary>
public sealed class OnlineSettings
{
    public string accountServer = "";
    public string advertSettings = "";
    public string catalogue = "";
    public string cataloguePrefix = "liveries/";
    public string catalogueCache = "";
    public string trustCertificate = "";
    public string advertKey = "";
    public string regionalAdvertAppId = "";
    public string regionalAdvertKey = "";
    public string regionalInterstitialPlacement = "";
    public string regionalRewardedPlacement = "";
    public string regionalChannel = "";
    public string regionalSubChannel = "";

    static OnlineSettings current;
    /// <summary>The settings in force (read once; tests set their own).</summary>
    public static OnlineSettings Current { get => current ??= Read(); set => current = value; }

    /// <summary>Where a local account server started with its defaults keeps its certificate.</summary>
    public static string LocalServerCertificate => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "RailOps-server", "dev-certificate.pem");

    public static OnlineSettings Read()
    {
        var s = new OnlineSettings();
        Overlay(s, Resources.FindFile("Online", ".json"));
        Overlay(s, Path.Combine(RailOps.Platform.UserData.Folder, "online.json"));
        s.accountServer = Environment.GetEnvironmentVariable("RAILOPS_ACCOUNT_SERVER") is { Length: > 0 } a ? a : s.accountServer;
        s.advertSettings = Environment.GetEnvironmentVariable("RAILOPS_ADVERT_SETTINGS") is { Length: > 0 } ads ? ads : s.advertSettings;
        s.catalogue = Environment.GetEnvironmentVariable("RAILOPS_CATALOGUE") is { Length: > 0 } c ? c : s.catalogue;
        s.trustCertificate = Environment.GetEnvironmentVariable("RAILOPS_TRUST_CERTIFICATE") is { Length: > 0 } t ? t : s.trustCertificate;
        return s;
    }

    static void Overlay(OnlineSettings s, string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return;
        try { JsonRecords.FromJsonOverwrite(File.ReadAllText(file), s); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log("online settings: " + Path.GetFileName(file) + " could not be read; its values are not used");
        }
    }

    /// <summary>
    /// Makes the settings take effect in the engine: trusts the named certificate (or a local server's
    /// own when none is named and the account server is on this machine) and opens the catalogue.
    /// </summary>
    public void Apply()
    {
        if (!string.IsNullOrEmpty(trustCertificate)) WebClient.TrustFile(trustCertificate);
        else if (IsLoopback(accountServer)) WebClient.TrustFile(LocalServerCertificate);
        RemoteCatalogue.Prefix = cataloguePrefix ?? "";
        RemoteCatalogue.Current = OpenCatalogue();
    }

    static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "localhost");

    /// <summary>An https address opens the catalogue over the network; anything else names a folder (relative ones below the data folder).</summary>
    public IRemoteCatalogue OpenCatalogue()
    {
        if (string.IsNullOrWhiteSpace(catalogue)) return new EmptyCatalogue();
        if (catalogue.Contains("://", StringComparison.Ordinal))
        {
            if (!WebClient.IsHttps(catalogue)) { Engine.Log("online settings: the catalogue address must use https; no catalogue"); return new EmptyCatalogue(); }
            var cache = string.IsNullOrEmpty(catalogueCache) ? Path.Combine(RailOps.Platform.UserData.Folder, "catalogue-cache") : catalogueCache;
            return new HttpCatalogue(catalogue, cache);
        }
        var folder = Path.IsPathRooted(catalogue) ? catalogue : Path.Combine(Resources.DataRoot, catalogue);
        return new FolderCatalogue(folder);
    }
}
