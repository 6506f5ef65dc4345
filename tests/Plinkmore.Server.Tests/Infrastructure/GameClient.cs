/*
 * Forms the game's requests for one device and sends them through the HttpClient it is given,
 * which the caller owns. The request methods build a path or a field list and go through Get or
 * Post, which put "System/" in front. Most return the response task unawaited, and the caller
 * passes it to Body when success is expected or to Status when only the code matters; both dispose
 * the response. Methods with a vcode parameter compute the right value when it is null, and a test
 * passes a number to force a wrong one.
 */
using Plinkmore.Protocol;

namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>Sends each request exactly as the game forms it: paths, field order, escaping, vcodes.</summary>
public sealed class GameClient(HttpClient http, string deviceId)
{
    public const string SystemName = ProtocolLimits.SystemName;
    public string DeviceId { get; } = deviceId;
    /// <summary>
    /// These must match the coefficients the server runs with, or requests with a computed vcode
    /// are refused.
    /// </summary>
    private readonly VCodeCoefficients _k = VCodeCoefficients.Default;

    private static string Q(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// The path has no leading slash, so the client's base address must end in one.
    /// </summary>
    public Task<HttpResponseMessage> Get(string path) => http.GetAsync("System/" + path);

    /// <summary>
    /// Fields are posted in the order given. The form encoding escapes them here, so callers pass
    /// values without URL escaping.
    /// </summary>
    public Task<HttpResponseMessage> Post(string path, params (string Key, string Value)[] fields) =>
        http.PostAsync("System/" + path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    public static async Task<string> Body(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        // The text is read before the check so that a failure shows what the server answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"HTTP {(int)response.StatusCode}: {text}");
        return text;
    }

    public static async Task<int> Status(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        return (int)response.StatusCode;
    }

    public Task<HttpResponseMessage> FirstScript() => Get($"{SystemName}/firstScript.php?{DeviceId}");

    public Task<HttpResponseMessage> CheckUnlocks() => Get($"{SystemName}/checkUnlocks.php?tag={DeviceId}&DeviceID={DeviceId}");

    /// <summary>
    /// Goes through Body, so a refused request fails the test instead of giving an array of odd
    /// fields.
    /// </summary>
    public async Task<string[]> Unlocks() => (await Body(CheckUnlocks())).Split(':');

    /// <summary>
    /// The vcode is computed from the plain identifier, while the URL carries the escaped one.
    /// </summary>
    public Task<HttpResponseMessage> Claim(int? vcode = null) =>
        Get($"{SystemName}/claiming.php?tag={Q(DeviceId)}&vcode={vcode ?? VCode.Claim(DeviceId, _k)}");

    /// <summary>
    /// The vcode covers the friend's code as well as the identifier, so changing either needs a new
    /// one.
    /// </summary>
    public Task<HttpResponseMessage> AddFriend(string code, int? vcode = null) =>
        Get($"{SystemName}/friends.php?tag={Q(DeviceId)}&code={code}&vcode={vcode ?? VCode.Friends(DeviceId, code, _k)}");

    public Task<HttpResponseMessage> Retrieve(int mode, int opponent = 0, int level = 10, int wins = 0, int losses = 0) =>
        Post($"{SystemName}/GameRetrieve.php",
            ("SystemName", SystemName), ("DeviceID", DeviceId), ("GameMode", mode.ToString()), ("OpponentDatabaseID", opponent.ToString()),
            ("Advantage", "0"), ("Level", level.ToString()), ("Wins", wins.ToString()), ("Losses", losses.ToString()));

    /// <param name="hits">The match's hits, as today's game sends them; null for an older game's report.</param>
    public Task<HttpResponseMessage> Report(int mode, string name, int seed, string? action = null, int level = 10, string? prefix = null, string? hits = null)
    {
        // With the defaults, level 10 gives the prefix "2,,,10" and the action comes from
        // SampleAction with the same seed.
        var fields = new List<(string, string)>
        {
            ("SystemName", SystemName), ("DeviceID", DeviceId), ("Advantage", "0"), ("Level", level.ToString()), ("GameMode", mode.ToString()),
            ("PlayerName", NameEscaping.Escape(name)), ("RandomSeed", seed.ToString()), ("MatchPrefix", prefix ?? $"2,,,{level}"),
            ("MatchAction", action ?? SampleAction(seed)),
        };
        // Without hits the field is left out altogether, which is not the same as sending it
        // empty.
        if (hits != null) fields.Add(("MatchHits", hits));
        return Post($"{SystemName}/GameReport.php", fields.ToArray());
    }

    /// <summary>The game posts the escaped name as "tag"; the vcode counts the escaped text.</summary>
    public Task<HttpResponseMessage> PostScore(string name, int board, int score, int? vcode = null)
    {
        // Escaped once and used for both the field and the vcode, so the two cannot disagree.
        var tag = NameEscaping.Escape(name);
        return Post("Soards.php", ("uID", DeviceId), ("tag", tag), ("game", SystemName), ("cat", board.ToString()),
            ("score", score.ToString()), ("vcode", (vcode ?? VCode.Score(tag, SystemName, board, score, _k)).ToString()));
    }

    public Task<HttpResponseMessage> Boards(int board, bool verifiedOnly = false) =>
        Get($"Boards.php?game={SystemName}&uID={DeviceId}&cat={board}" + (verifiedOnly ? "&verified=1" : ""));

    /// <summary>A plausible 40-second recording, different for every seed.</summary>
    public static string SampleAction(int seed, int shots = 30)
    {
        // The seed shifts the second value of each shot: the first shot has -2.96 for seed 1 and
        // -2.46 for seed 2. The other values depend on the shot's index alone, so the same
        // arguments give the same text.
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < shots; i++)
            ActionString.Append(sb, 0.35f + (i % 5) * 0.3f, -3.46f + (seed % 7) * 0.5f + i * 0.1f, 0.5f + (i % 3) * 0.25f, 12f + (i % 4));
        return sb.ToString();
    }
}
