using Plinkmore.Protocol;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// The server's settings: the "Plinkmore" section of the configuration (appsettings.json,
/// environment variables such as Plinkmore__Store, or the command-line switches of
/// <see cref="ServerSettings.SwitchMappings"/>).
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Plinkmore";

    /// <summary>Used when neither --urls nor the "urls" setting is given.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5380";

    /// <summary>Folder of the SQLite database file; default: "data" beside the server.</summary>
    public string? DataDir { get; set; }

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>Npgsql connection string, when <see cref="Store"/> is "postgres". Never logged.</summary>
    public string? PostgresConnection { get; set; }

    public string SystemName { get; set; } = ProtocolLimits.SystemName;

    /// <summary>Overrides the shared vcode coefficients, in the text form of <see cref="VCodeCoefficients"/>.</summary>
    public string? VCode { get; set; }

    /// <summary>A PKCS#12 certificate file; when set, https:// addresses use it.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>Its password. Never logged.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>Plain HTTP is only served on loopback addresses unless this is set (a TLS proxy in front).</summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>Requests per second per client address; 0 switches the limit off.</summary>
    public int RateLimitPerSecond { get; set; } = 20;

    /// <summary>How many requests a client address may send in a burst.</summary>
    public int RateLimitBurst { get; set; } = 60;

    /// <summary>
    /// Open connections the server holds at most; a new one beyond it is closed at once. Kept below
    /// the process's descriptor limit, so that running out of descriptors refuses connections
    /// instead of failing elsewhere.
    /// </summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Open connections one client address may hold; 0 = no such limit. Known proxies are not counted.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Seconds an idle connection is kept open between requests (and before its first).</summary>
    public int KeepAliveSeconds { get; set; } = 15;

    /// <summary>Seconds a client has to send a request's headers.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>
    /// Addresses of the reverse proxies whose X-Forwarded-For and X-Forwarded-Proto headers are
    /// believed (comma-separated); with none (the default) those headers are ignored.
    /// </summary>
    public string? KnownProxies { get; set; }

    /// <summary>Networks of such proxies in CIDR form, e.g. "10.0.0.0/8" (comma-separated).</summary>
    public string? KnownNetworks { get; set; }

    /// <summary>
    /// Where /metrics (the Prometheus text format) is served: an http:// address with its own port,
    /// which answers nothing else. Empty (the default): no metrics at all.
    /// </summary>
    public string? MetricsUrl { get; set; }

    /// <summary>
    /// Whether players must be asked for data consent before personalised ads (the law of the
    /// operator's region decides). Off: the consent answer says it is not required.
    /// </summary>
    public bool DataConsentRequired { get; set; }

    /// <summary>A folder or file of match records imported at start-up.</summary>
    public string? Seed { get; set; }

    /// <summary>Load the built-in bot recordings when the database holds no recording at all.</summary>
    public bool BuiltInSeeds { get; set; } = true;

    /// <summary>Guns every client has; a prefix naming another gun is refused.</summary>
    public int GunCount { get; set; } = ProtocolLimits.DefaultGunCount;

    /// <summary>Shortest time between two prize claims of one player (the game waits an hour; a minute of slack for clocks).</summary>
    public int PrizeIntervalSeconds { get; set; } = 3540;

    /// <summary>A recording served to a player is avoided for that player during this many hours.</summary>
    public int RecentlyPlayedHours { get; set; } = 24;

    /// <summary>Recordings kept per player and mode (the newest); 0 keeps all.</summary>
    public int RecordingsPerMode { get; set; } = 5;

    /// <summary>Recordings of the same opponent in a rematch reply.</summary>
    public int RematchRecords { get; set; } = 3;

    /// <summary>
    /// A Redis address ("127.0.0.1:6379", StackExchange.Redis form): the live relay of every instance
    /// shares its queues there and passes messages over its backplane. Never logged.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>The prefix of the relay's keys and channels in Redis (instances of one game share it).</summary>
    public string RedisPrefix { get; set; } = "plinkmore";

    /// <summary>How long a live match request waits for a partner before it fails.</summary>
    public int LiveMatchWaitSeconds { get; set; } = 60;

    /// <summary>Cores that replay stored recordings (one copy of the game each); 0 switches verification off.</summary>
    public int VerifyWorkers { get; set; } = 1;

    /// <summary>
    /// Wall time one replay may take before it is given up (the recording stays unverified and is
    /// tried again later, a few times at most). A match replays in well under a second.
    /// </summary>
    public double VerifyReplaySeconds { get; set; } = 10;

    /// <summary>The folder holding the game build that replays recordings; default: the server's own folder.</summary>
    public string? VerifyGameFolder { get; set; }

    /// <summary>Mode bests that no recording of the player vouches for are left off every board.</summary>
    public bool HideUnverifiedBests { get; set; }

    /// <summary>"json" (default) or "simple" console logs.</summary>
    public string LogFormat { get; set; } = "json";

    public VCodeCoefficients Coefficients() =>
        string.IsNullOrWhiteSpace(VCode) ? VCodeCoefficients.Default : VCodeCoefficients.Parse(VCode);

    /// <summary>The addresses of <see cref="KnownProxies"/>.</summary>
    public IReadOnlyList<System.Net.IPAddress> Proxies() => List(KnownProxies).Select(p =>
        System.Net.IPAddress.TryParse(p, out var ip) ? Plain(ip) : throw new SettingsException($"KnownProxies: '{p}' is not an IP address")).ToList();

    /// <summary>The networks of <see cref="KnownNetworks"/>.</summary>
    public IReadOnlyList<System.Net.IPNetwork> Networks() => List(KnownNetworks).Select(n =>
        System.Net.IPNetwork.TryParse(n, out var net) ? net : throw new SettingsException($"KnownNetworks: '{n}' is not a network such as 10.0.0.0/8")).ToList();

    /// <summary>The host and port of <see cref="MetricsUrl"/>, or null when metrics are off.</summary>
    public Uri? MetricsEndpoint()
    {
        if (string.IsNullOrWhiteSpace(MetricsUrl)) return null;
        if (!Uri.TryCreate(MetricsUrl.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.Port == 0 || uri.AbsolutePath != "/")
            throw new SettingsException($"MetricsUrl must be an http:// address with a port of its own, such as http://127.0.0.1:9380 (not '{MetricsUrl}')");
        return uri;
    }

    /// <summary>IPv4 addresses that arrive mapped into IPv6 compare as IPv4.</summary>
    public static System.Net.IPAddress Plain(System.Net.IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;

    private static string[] List(string? text) =>
        (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string ResolvedVerifyGameFolder() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(VerifyGameFolder) ? AppContext.BaseDirectory : VerifyGameFolder);

    public string ResolvedDataDir() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? Path.Combine(AppContext.BaseDirectory, "data") : DataDir);

    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--urls"] = "urls",
        ["--data-dir"] = $"{Section}:{nameof(DataDir)}",
        ["--store"] = $"{Section}:{nameof(Store)}",
        ["--postgres"] = $"{Section}:{nameof(PostgresConnection)}",
        ["--system-name"] = $"{Section}:{nameof(SystemName)}",
        ["--vcode"] = $"{Section}:{nameof(VCode)}",
        ["--cert"] = $"{Section}:{nameof(CertificatePath)}",
        ["--cert-password"] = $"{Section}:{nameof(CertificatePassword)}",
        ["--allow-insecure-http"] = $"{Section}:{nameof(AllowInsecureHttp)}",
        ["--rate-limit"] = $"{Section}:{nameof(RateLimitPerSecond)}",
        ["--rate-burst"] = $"{Section}:{nameof(RateLimitBurst)}",
        ["--seed"] = $"{Section}:{nameof(Seed)}",
        ["--data-consent-required"] = $"{Section}:{nameof(DataConsentRequired)}",
        ["--builtin-seeds"] = $"{Section}:{nameof(BuiltInSeeds)}",
        ["--gun-count"] = $"{Section}:{nameof(GunCount)}",
        ["--log-format"] = $"{Section}:{nameof(LogFormat)}",
        ["--live-wait"] = $"{Section}:{nameof(LiveMatchWaitSeconds)}",
        ["--redis"] = $"{Section}:{nameof(Redis)}",
        ["--redis-prefix"] = $"{Section}:{nameof(RedisPrefix)}",
        ["--max-connections"] = $"{Section}:{nameof(MaxConnections)}",
        ["--max-connections-per-address"] = $"{Section}:{nameof(MaxConnectionsPerAddress)}",
        ["--keep-alive"] = $"{Section}:{nameof(KeepAliveSeconds)}",
        ["--header-timeout"] = $"{Section}:{nameof(RequestHeadersSeconds)}",
        ["--known-proxies"] = $"{Section}:{nameof(KnownProxies)}",
        ["--known-networks"] = $"{Section}:{nameof(KnownNetworks)}",
        ["--metrics-url"] = $"{Section}:{nameof(MetricsUrl)}",
        ["--verify-workers"] = $"{Section}:{nameof(VerifyWorkers)}",
        ["--verify-game"] = $"{Section}:{nameof(VerifyGameFolder)}",
        ["--verify-replay-seconds"] = $"{Section}:{nameof(VerifyReplaySeconds)}",
        ["--hide-unverified"] = $"{Section}:{nameof(HideUnverifiedBests)}",
    };

    /// <summary>Refuses settings that cannot work, with a message for the operator.</summary>
    public void Validate()
    {
        if (Store is not ("sqlite" or "postgres")) throw new SettingsException($"Store must be \"sqlite\" or \"postgres\", not \"{Store}\"");
        if (Store == "postgres" && string.IsNullOrWhiteSpace(PostgresConnection))
            throw new SettingsException("Store \"postgres\" needs a connection string (--postgres or Plinkmore:PostgresConnection)");
        if (string.IsNullOrEmpty(SystemName) || !SystemName.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new SettingsException("SystemName must be letters, digits and \"_\"");
        if (GunCount is < 1 or > 1000) throw new SettingsException("GunCount must be from 1 to 1000");
        if (RateLimitPerSecond < 0 || RateLimitBurst < 1) throw new SettingsException("RateLimitPerSecond must be 0 or more and RateLimitBurst 1 or more");
        if (RecordingsPerMode < 0 || RematchRecords < 1 || RecentlyPlayedHours < 0 || PrizeIntervalSeconds < 0)
            throw new SettingsException("RecordingsPerMode, RecentlyPlayedHours and PrizeIntervalSeconds must not be negative, RematchRecords at least 1");
        if (string.IsNullOrEmpty(RedisPrefix) || !RedisPrefix.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new SettingsException("RedisPrefix must be letters, digits, \"_\" and \"-\"");
        if (LiveMatchWaitSeconds is < 1 or > 3600) throw new SettingsException("LiveMatchWaitSeconds must be from 1 to 3600");
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 0)
            throw new SettingsException("MaxConnections must be 1 or more and MaxConnectionsPerAddress 0 (no limit) or more");
        if (KeepAliveSeconds is < 1 or > 3600 || RequestHeadersSeconds is < 1 or > 3600)
            throw new SettingsException("KeepAliveSeconds and RequestHeadersSeconds must be from 1 to 3600");
        if (VerifyWorkers is < 0 or > 1024) throw new SettingsException("VerifyWorkers must be from 0 (off) to 1024");
        if (!(VerifyReplaySeconds is > 0 and <= 3600)) throw new SettingsException("VerifyReplaySeconds must be more than 0 and at most 3600");
        Proxies();
        Networks();
        MetricsEndpoint();
        if (LogFormat is not ("json" or "simple")) throw new SettingsException("LogFormat must be \"json\" or \"simple\"");
        try
        {
            Coefficients();
        }
        catch (FormatException e)
        {
            throw new SettingsException(e.Message);
        }
    }
}

/// <summary>A setting the server cannot start with; its message is for the operator.</summary>
public sealed class SettingsException(string message) : Exception(message);
