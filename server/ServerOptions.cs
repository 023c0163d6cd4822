namespace RailOps.Server;

/// <summary>
/// The account server's settings (section "Server" of appsettings.json, environment variables
/// "Server__Name", or "--Server:Name=value" on the command line).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Where it listens; https only.</summary>
    public string Urls { get; set; } = "https://127.0.0.1:5443";
    /// <summary>Folder of the database file, the signing key and the development certificate (default: the user's application data, "RailOps-server").</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>Empty: an SQLite file "accounts.db" in the data folder. A connection string naming a host ("Host=...") uses PostgreSQL; any other is an SQLite connection string.</summary>
    public string Database { get; set; } = "";
    /// <summary>A PFX certificate to serve with; empty: a development certificate made on the first start.</summary>
    public string CertificatePath { get; set; } = "";
    public string CertificatePassword { get; set; } = "";
    /// <summary>Base64 key (32 bytes or more) that signs access tokens; empty: one is made on the first start and kept in the data folder.</summary>
    public string TokenKey { get; set; } = "";
    /// <summary>Folder with "interstitialAds_v7.html" and the livery catalogue "catalogue/"; empty: "content" beside the server.</summary>
    public string ContentFolder { get; set; } = "";
    public int AccountRequestsPerMinute { get; set; } = 10;
    public int AddressRequestsPerMinute { get; set; } = 60;
    /// <summary>A test mode: every progress upload is refused (401) while everything else works.</summary>
    public bool RefuseUploads { get; set; }
    /// <summary>PBKDF2-SHA256 iterations of new password hashes; never fewer than <see cref="Passwords.MinimumIterations"/>.</summary>
    public int PasswordIterations { get; set; } = Passwords.MinimumIterations;

    public string ResolvedDataFolder => string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "RailOps-server")
        : Path.GetFullPath(DataFolder);

    public string ResolvedContentFolder => string.IsNullOrWhiteSpace(ContentFolder) ? Path.Combine(AppContext.BaseDirectory, "content") : Path.GetFullPath(ContentFolder);

    public static readonly TimeSpan AccessTokenLifetime = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(90);
}
