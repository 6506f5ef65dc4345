/*
 * Answers the game's HTTP calls with short plain-text replies. Map binds each address to a
 * handler, which reads its fields with One, checks them, compares the vcode where the call carries
 * one, and only then asks the store. Handlers that act for a player first turn the device
 * identifier into a player row through GetOrCreatePlayerAsync and pass that row's Id on.
 * GameReport stores recordings and queues playable ones with the verifier; GameRetrieve sends
 * stored recordings back as opponents. The handlers share no changing state of their own, as the
 * fields are set once and only read.
 */
using System.Globalization;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;
using static Plinkmore.Server.Scripts.Replies;

namespace Plinkmore.Server.Scripts;

/// <summary>
/// Every script the game calls under "/System/". Each handler checks every field for form and
/// range before it touches the store, so nothing malformed is ever stored and a refused request
/// changes nothing.
/// </summary>
internal sealed class GameScripts(IGameStore store, ServerSettings settings, TimeProvider clock, ServerMetrics metrics, Verification.Verifier verifier, ILogger<GameScripts> log)
{
    /// <summary>
    /// Built once from the settings; Claiming, Friends and Soards need the same coefficients to
    /// recompute the number the game sent.
    /// </summary>
    private readonly VCodeCoefficients _vcode = settings.Coefficients();
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Sizes asked of the store for one board reply: 10 top entries, then 6 before and 3 after the
    /// player.
    /// </summary>
    private const int BoardTop = 10, BoardBefore = 6, BoardAfter = 3;
    /// <summary>
    /// Used by GameReport and Soards when the name sent is valid but empty.
    /// </summary>
    private const string UnnamedPlayer = "Player";

    public static void Map(WebApplication app, ServerSettings settings)
    {
        // Most scripts sit in a folder named after the system. Soards and Boards sit directly
        // under /System/, so their "game" field is what ties a call to this system.
        var folder = "/System/" + settings.SystemName;
        app.MapGet(folder + "/firstScript.php", (HttpContext c, GameScripts s) => s.FirstScript(c));
        app.MapGet(folder + "/checkUnlocks.php", (HttpContext c, GameScripts s) => s.CheckUnlocks(c));
        app.MapGet(folder + "/claiming.php", (HttpContext c, GameScripts s) => s.Claiming(c));
        app.MapGet(folder + "/friends.php", (HttpContext c, GameScripts s) => s.Friends(c));
        app.MapPost(folder + "/GameRetrieve.php", (HttpContext c, GameScripts s) => s.GameRetrieve(c));
        app.MapPost(folder + "/GameReport.php", (HttpContext c, GameScripts s) => s.GameReport(c));
        app.MapPost("/System/Soards.php", (HttpContext c, GameScripts s) => s.Soards(c));
        app.MapGet("/System/Boards.php", (HttpContext c, GameScripts s) => s.Boards(c));
        app.MapGet(folder + "/FeaturedPlayer.php", (HttpContext c, GameScripts s) => s.FeaturedPlayer(c));
    }

    /// <summary>
    /// Unix seconds. Handlers read it once into a local, so that every store call in a request
    /// works with the same moment.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Logs the reason at debug level and sends only the status, so the game never learns which
    /// check failed. The identifier may be null or malformed, as many refusals come before it is
    /// checked. The default 400 stands for a bad field; a wrong vcode passes 403.
    /// </summary>
    private IResult Refused(string script, string reason, string? deviceId, int status = StatusCodes.Status400BadRequest)
    {
        log.LogDebug("{Script} refused: {Reason} (device {Device})", script, reason, LogIds.Device(deviceId));
        return Refuse(status);
    }

    // ---- clock, unlocks, prizes, friends -------------------------------------------------

    /// <summary>"firstScript.php?ID": the query is the device identifier itself.</summary>
    public async Task<IResult> FirstScript(HttpContext ctx)
    {
        var now = Now;
        // Drops the leading "?"; a missing query or a lone "?" gives an empty text.
        var raw = ctx.Request.QueryString.Value is { Length: > 1 } q ? q[1..] : "";
        // Percent-escaping turns one byte into three characters, so a fully escaped identifier of
        // the greatest length still fits; anything longer is not unescaped at all.
        var id = raw.Length <= ProtocolLimits.DeviceIdMaxLength * 3 ? Uri.UnescapeDataString(raw) : "";
        // The clock is answered whatever the query holds, and whether or not the database answers:
        // only a valid identifier is noted, and the note waits a moment at most.
        if (Validation.IsDeviceId(id)) await NoteTimeSyncAsync(id, now);
        // Sends the time read on entry, before the wait for the store, so the game and the note
        // hold the same second.
        return Text("1:" + now.ToString(Inv));
    }

    private static readonly TimeSpan TimeSyncWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Asks the store to note the sync and turns slowness and the usual store failures into log
    /// lines, so that FirstScript can still reply. Other exceptions pass through.
    /// </summary>
    private async Task NoteTimeSyncAsync(string deviceId, long now)
    {
        // Not the request's token: a client that hangs up does not cancel a note already sent.
        var note = store.NoteTimeSyncAsync(deviceId, now, CancellationToken.None);
        try
        {
            // Gives up waiting after TimeSyncWait but does not stop the note, which may still
            // complete later.
            await note.WaitAsync(TimeSyncWait);
        }
        catch (TimeoutException)
        {
            // Nobody awaits the note any more, so this continuation observes a later failure and
            // logs it; without it the exception would go unnoticed.
            _ = note.ContinueWith(t => log.LogWarning("Clock sync not noted: {Error}", t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            log.LogWarning("Clock sync not noted in time: the store is slow");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            metrics.StoreErrors.Inc();
            log.LogWarning("Clock sync not noted: {Error}", e.Message);
        }
    }

    public async Task<IResult> CheckUnlocks(HttpContext ctx)
    {
        var tag = One(ctx.Request.Query, "tag");
        var id = One(ctx.Request.Query, "DeviceID");
        // The game sends the identifier twice, and both copies must match exactly.
        if (!Validation.IsDeviceId(id) || tag != id) return Refused("checkUnlocks", "bad device identifier", id);
        var now = Now;
        var ct = ctx.RequestAborted;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ct);
        var tunes = await store.GetTuningValuesAsync(ct);
        // A banned player gets an empty list without the store being asked, so this call takes
        // none of their deliveries.
        var deliveries = player.Banned ? [] : await store.TakeDeliveriesAsync(player.Id, ct);
        // A status-2 reply carries no clock, and the start-up screen needs one: the friend count only
        // goes to a device that synced its clock through firstScript.php just before (a resume).
        var clockJustSynced = player.LastTimeSync is { } t && now - t <= 60;
        // The clock flag holds up to and including 60 seconds after the sync: one noted at 1000
        // still counts at 1060 but not at 1061. A player who never synced gets false.
        var reply = UnlockReply.Build(player, now, deliveries, clockJustSynced, tunes);
        if (deliveries.Count > 0)
            log.LogInformation("Delivered {Count} gold deliveries (device {Device})", deliveries.Count, LogIds.Device(id));
        return Text(reply);
    }

    public async Task<IResult> Claiming(HttpContext ctx)
    {
        var id = One(ctx.Request.Query, "tag");
        var vcodeText = One(ctx.Request.Query, "vcode");
        if (!Validation.IsDeviceId(id)) return Refused("claiming", "bad device identifier", id);
        if (!Validation.TryParseInt(vcodeText, out var vcode)) return Refused("claiming", "bad vcode", id);
        // Recomputes the number from the identifier and the coefficients. This comes before
        // GetOrCreatePlayerAsync, so a wrong number creates no player.
        if (vcode != VCode.Claim(id!, _vcode)) return Refused("claiming", "wrong vcode", id, StatusCodes.Status403Forbidden);
        var now = Now;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ctx.RequestAborted);
        // A banned player gets the same "0" as a claim that the store turns down.
        if (player.Banned) return Text("0");
        // The store applies the interval rule; this handler only supplies the time and the length
        // in seconds.
        var ok = await store.TryClaimPrizeAsync(player.Id, now, settings.PrizeIntervalSeconds, ctx.RequestAborted);
        return Text(ok ? "1" : "0");
    }

    public async Task<IResult> Friends(HttpContext ctx)
    {
        var id = One(ctx.Request.Query, "tag");
        var code = One(ctx.Request.Query, "code");
        var vcodeText = One(ctx.Request.Query, "vcode");
        if (!Validation.IsDeviceId(id)) return Refused("friends", "bad device identifier", id);
        // Only the length is checked here, because the vcode covers the code as typed. A malformed
        // code of up to 32 characters with a matching vcode is not refused: it gets the ordinary
        // "no such code" reply below.
        if (code is null || code.Length > 32) return Refused("friends", "bad code", id);
        if (!Validation.TryParseInt(vcodeText, out var vcode)) return Refused("friends", "bad vcode", id);
        // Uses the code exactly as sent. Raising it to capitals before this point would break the
        // match for codes typed in small letters; only the store sees the capitals.
        if (vcode != VCode.Friends(id!, code, _vcode)) return Refused("friends", "wrong vcode", id, StatusCodes.Status403Forbidden);
        if (!Validation.IsFriendCode(code)) return Text(((int)FriendResult.NoSuchCode).ToString(Inv));
        var now = Now;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ctx.RequestAborted);
        // Gives a banned player the reply for an unknown code, and no friendship is stored.
        if (player.Banned) return Text(((int)FriendResult.NoSuchCode).ToString(Inv));
        var result = await store.AddFriendAsync(player.Id, code.ToUpperInvariant(), now, ctx.RequestAborted);
        if (result == FriendResult.Added) log.LogInformation("Friend added (device {Device})", LogIds.Device(id));
        return Text(((int)result).ToString(Inv));
    }

    // ---- matchmaking ---------------------------------------------------------------------

    public async Task<IResult> GameRetrieve(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx.Request, ctx.RequestAborted);
        if (form is null) return Refused("GameRetrieve", "no form", null);
        var id = One(form, "DeviceID");
        if (One(form, "SystemName") != settings.SystemName) return Refused("GameRetrieve", "wrong system name", id);
        if (!Validation.IsDeviceId(id)) return Refused("GameRetrieve", "bad device identifier", id);
        if (!Validation.TryParseInt(One(form, "GameMode"), out var mode) || !Validation.IsMode(mode)) return Refused("GameRetrieve", "bad mode", id);
        // Zero asks for a new opponent; a positive number asks for a rematch against that one. The
        // branch further down relies on negatives being refused here.
        if (!Validation.TryParseInt(One(form, "OpponentDatabaseID"), out var opponent) || opponent < 0) return Refused("GameRetrieve", "bad opponent", id);
        // Must be a whole number, but its value is not used.
        if (!Validation.TryParseInt(One(form, "Advantage"), out _)) return Refused("GameRetrieve", "bad advantage", id);
        if (!Validation.TryParseInt(One(form, "Level"), out var level) || !Validation.IsLevel(level)) return Refused("GameRetrieve", "bad level", id);
        if (!Validation.TryParseInt(One(form, "Wins"), out var wins) || wins < 0) return Refused("GameRetrieve", "bad wins", id);
        if (!Validation.TryParseInt(One(form, "Losses"), out var losses) || losses < 0) return Refused("GameRetrieve", "bad losses", id);

        var now = Now;
        var ct = ctx.RequestAborted;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ct);
        var stats = new PlayerStats(level, wins, losses);
        if (opponent == 0)
        {
            // Start of the window of recent opponents, in Unix seconds: a setting of 24 hours goes
            // back 86,400 seconds. The L makes the product a long, so a large setting cannot
            // overflow an int.
            var since = now - settings.RecentlyPlayedHours * 3600L;
            var found = await store.FindOpponentAsync(player.Id, mode, stats, now, since, ct);
            // When no opponent is found the reply is an empty body with a normal status, not an
            // error.
            return Text(found is null ? "" : ToRecord(found).ToString());
        }
        var records = await store.FindRematchAsync(player.Id, opponent, mode, stats, settings.RematchRecords, now, ct);
        // A rematch reply joins several records into one text, their number governed by
        // RematchRecords.
        return Text(MatchRecord.JoinRematch(records.Select(ToRecord)));
    }

    private static MatchRecord ToRecord(StoredRecording r)
    {
        MatchPrefix.TryParse(r.Prefix, out var prefix); // stored in canonical form after validation
        // The record carries the recording's number as an int. The checked cast throws if the
        // number has outgrown that range, where a plain cast would wrap round and name another
        // recording.
        return new MatchRecord(r.Mode, checked((int)r.Id), r.Name, r.Seed, prefix, r.Action);
    }

    /// <summary>
    /// Takes in one finished match. The order matters: the action string must be valid before its
    /// shots are counted, the shots must be known before the hits are checked, and the recording
    /// must be stored before the verifier can be given its number.
    /// </summary>
    public async Task<IResult> GameReport(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx.Request, ctx.RequestAborted);
        if (form is null) return Refused("GameReport", "no form", null);
        var id = One(form, "DeviceID");
        if (One(form, "SystemName") != settings.SystemName) return Refused("GameReport", "wrong system name", id);
        if (!Validation.IsDeviceId(id)) return Refused("GameReport", "bad device identifier", id);
        if (!Validation.TryParseInt(One(form, "Advantage"), out _)) return Refused("GameReport", "bad advantage", id);
        if (!Validation.TryParseInt(One(form, "Level"), out var level) || !Validation.IsLevel(level)) return Refused("GameReport", "bad level", id);
        if (!Validation.TryParseInt(One(form, "GameMode"), out var mode) || !Validation.IsMode(mode)) return Refused("GameReport", "bad mode", id);
        if (!Validation.TryReadEscapedName(One(form, "PlayerName"), out var name)) return Refused("GameReport", "bad name", id);
        if (!Validation.TryParseInt(One(form, "RandomSeed"), out var seed) || !Validation.IsSeed(seed)) return Refused("GameReport", "bad seed", id);
        // Parsing checks the form, IsValid the content against the number of guns. The parsed
        // prefix, not the text received, is what gets stored, and ToRecord parses it again.
        if (!MatchPrefix.TryParse(One(form, "MatchPrefix"), out var prefix) || !prefix.IsValid(settings.GunCount)) return Refused("GameReport", "bad prefix", id);
        var action = One(form, "MatchAction");
        // Validate returns null for a good string and otherwise a description, which goes to the
        // log only. The later uses of action rely on this check having passed.
        if (ActionString.Validate(action) is { } problem) return Refused("GameReport", "bad action string: " + problem, id);
        // The hits came later than the other fields: a report without them is an older game's.
        int? hits = null;
        var shots = CountShots(action!);
        if (One(form, "MatchHits") is { } hitsText)
        {
            // A shot hits at most once, so 12 shots allow 0 to 12 hits. The field may be missing,
            // but when present it must be valid or the whole report is refused.
            if (!Validation.TryParseInt(hitsText, out var h) || h < 0 || h > shots) return Refused("GameReport", "bad hits", id);
            hits = h;
        }

        var now = Now;
        var ct = ctx.RequestAborted;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ct);
        if (player.Banned) return Text("1"); // the reply is ignored; a banned player's matches are not kept
        // Kept whatever it holds (the reply is the same), but a recording no human could have played
        // is never handed out; the rest are replayed by the verifier after the reply has gone.
        var unplayable = Verification.ReplayRules.Problem(action);
        var recording = new NewRecording(mode, level, name.Length == 0 ? UnnamedPlayer : name, seed, prefix.ToString(), action!, Unplayable: unplayable is not null);
        var recordingId = await store.AddRecordingAsync(player.Id, recording, now, settings.RecordingsPerMode, ct);
        // Shots are added only together with hits. Counting the shots of a report without hits
        // would pull the player's hit rate down.
        if (hits is { } made) await store.AddShotsAsync(player.Id, shots, made, ct);
        // Only a playable recording is passed on, by the number the store has just given it.
        if (unplayable is null) verifier.Reported(recordingId);
        else log.LogInformation("Recording {Recording} kept out of matchmaking: {Problem} (device {Device})", recordingId, unplayable, LogIds.Device(id));
        log.LogDebug("Recording {Recording} stored for mode {Mode} (device {Device})", recordingId, mode, LogIds.Device(id));
        return Text("1");
    }

    /// <summary>The shots of a valid action string: one per entry.</summary>
    private static int CountShots(string action)
    {
        // Starts at 1 because entries are separated, not ended, by the separator: two separators
        // mean three shots. An empty string would also count as one, so the string must be
        // validated first.
        int n = 1;
        for (int i = action.IndexOf(Separators.ActionEntry, StringComparison.Ordinal); i >= 0;
             i = action.IndexOf(Separators.ActionEntry, i + Separators.ActionEntry.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    // ---- boards and the featured player --------------------------------------------------

    public async Task<IResult> Soards(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx.Request, ctx.RequestAborted);
        if (form is null) return Refused("Soards", "no form", null);
        var id = One(form, "uID");
        var tag = One(form, "tag");
        var game = One(form, "game");
        if (!Validation.IsDeviceId(id)) return Refused("Soards", "bad device identifier", id);
        // The tag is the player's name in escaped form. Its length is limited before the vcode is
        // computed over it.
        if (tag is null || tag.Length > ProtocolLimits.EscapedNameMaxLength) return Refused("Soards", "bad tag", id);
        if (game != settings.SystemName) return Refused("Soards", "wrong game", id);
        if (!Validation.TryParseInt(One(form, "cat"), out var board) || !Validation.IsBoard(board)) return Refused("Soards", "bad board", id);
        if (!Validation.TryParseInt(One(form, "score"), out var score) || score < 0) return Refused("Soards", "bad score", id);
        if (!Validation.TryParseInt(One(form, "vcode"), out var vcode)) return Refused("Soards", "bad vcode", id);
        // Covers the tag as sent, together with game, board and score, so the name is unescaped
        // only afterwards.
        if (vcode != VCode.Score(tag, game, board, score, _vcode)) return Refused("Soards", "wrong vcode", id, StatusCodes.Status403Forbidden);
        if (!Validation.TryReadEscapedName(tag, out var name)) return Refused("Soards", "bad name", id);

        var now = Now;
        var player = await store.GetOrCreatePlayerAsync(id!, now, ctx.RequestAborted);
        if (player.Banned) return Text("1");
        await store.PostScoreAsync(player.Id, name.Length == 0 ? UnnamedPlayer : name, board, score, now, ctx.RequestAborted);
        return Text("1");
    }

    /// <summary>
    /// Reads a board without creating a player row: the device identifier goes straight to the
    /// store.
    /// </summary>
    public async Task<IResult> Boards(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var id = One(q, "uID");
        if (One(q, "game") != settings.SystemName) return Refused("Boards", "wrong game", id);
        if (!Validation.IsDeviceId(id)) return Refused("Boards", "bad device identifier", id);
        if (!Validation.TryParseInt(One(q, "cat"), out var board) || !Validation.IsBoard(board)) return Refused("Boards", "bad board", id);
        // "verified=1" leaves unverified bests out; "marks=1" adds a field the game's reader ignores:
        // one digit per entry of the top list, a ",", one per entry around the player (1 verified).
        var verifiedOnly = settings.HideUnverifiedBests || One(q, "verified") == "1";
        var view = await store.GetBoardAsync(id!, board, BoardTop, BoardBefore, BoardAfter, ctx.RequestAborted, verifiedOnly);
        var reply = new BoardsReply(
            view.Top.Select(r => new BoardEntry(r.Name, r.Score)).ToList(),
            view.Around.Select(r => new BoardEntry(r.Name, r.Score)).ToList(),
            view.RankBefore);
        // Without marks the reply is the plain form that the game reads; the extra field is added
        // only on request.
        if (One(q, "marks") != "1") return Text(reply.ToString());
        static string Marks(IEnumerable<BoardRow> rows) => string.Concat(rows.Select(r => r.Verified ? '1' : '0'));
        // For a top list of three with the second unverified, and two unverified entries around
        // the player, this adds ":101,00".
        return Text(reply + ":" + Marks(view.Top) + "," + Marks(view.Around));
    }

    public async Task<IResult> FeaturedPlayer(HttpContext ctx)
    {
        var now = clock.GetUtcNow();
        var weekStart = WeekStart(now);
        // The second bound lies 14 days before the present moment, not before the start of the
        // week, so it moves with every request while weekStart stays fixed for seven days.
        var stats = await store.GetFeaturedAsync(weekStart, now.ToUnixTimeSeconds() - 14 * 86400L, ctx.RequestAborted);
        if (stats is null) return Refuse(StatusCodes.Status404NotFound);
        return Text(FeaturedReply(stats, settings.GunCount).ToString());
    }

    /// <summary>The feature changes on Thursdays at 00:00 UTC, the day the game's banner shows.</summary>
    public static long WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        // Days since the last Thursday, from 0 to 6. Thursday is 4 in DayOfWeek, so Friday gives
        // (5-4+7)%7 = 1 and Wednesday (3-4+7)%7 = 6. Adding 7 keeps Sunday, which is 0, from
        // giving a negative number.
        var back = ((int)day.DayOfWeek - (int)DayOfWeek.Thursday + 7) % 7;
        return new DateTimeOffset(day.AddDays(-back), TimeSpan.Zero).ToUnixTimeSeconds();
    }

    /// <summary>
    /// Turns the stored totals into the texts of the reply, without touching the store. Hits are
    /// capped at the shots, so the rate cannot pass 100, and halves round to the even number: 1 hit
    /// in 8 shots is 12.5 and gives "12", 3 in 8 is 37.5 and gives "38".
    /// </summary>
    public static FeaturedPlayerReply FeaturedReply(FeaturedStats s, int gunCount)
    {
        // The win ratio as the profile screen computes it: losses capped, and 1 below 2.
        var d = Math.Min(s.Losses, 9_999_999);
        // Avoids a division by zero: 5 wins with 0 or 1 losses give "5.00", 3 wins with 2 losses
        // give "1.50".
        if (d < 2) d = 1;
        var ratio = ((float)s.Wins / d).ToString("F2", Inv);
        // The hit rate of the matches reported with their hits, as the profile rounds it; "?" before any.
        var hitRate = s.Shots > 0 && s.Hits >= 0
            ? Math.Round((double)Math.Min(s.Hits, s.Shots) / s.Shots * 100.0, MidpointRounding.ToEven).ToString("0", Inv)
            : "?";
        // "Balanced" stands both for a player without a favourite mode and for a mode number that
        // has no name.
        var favourite = s.FavouriteMode is { } m ? ModeNames.Of(m) ?? "Balanced" : "Balanced";
        // The level is forced into the protocol's range instead of being refused, so an odd stored
        // value still gives a reply.
        return new FeaturedPlayerReply(s.Name, Math.Clamp(s.Level, ProtocolLimits.MinLevel, ProtocolLimits.MaxLevel),
            ratio, hitRate, s.FriendCount, gunCount, favourite);
    }
}
