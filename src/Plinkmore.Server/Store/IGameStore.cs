namespace Plinkmore.Server.Store;

/// <summary>A player as the unlock check, the claim and the friend add see it.</summary>
public sealed record PlayerRow(long Id, string FriendCode, string Secret, bool Banned, int FriendCount, long? LastTimeSync);

public enum FriendResult
{
    Added = 1,
    NoSuchCode = 2,
    AlreadyFriends = 3,
    OwnCode = 4,
}

/// <summary>A recording as the matchmaking reply needs it.</summary>
public sealed record StoredRecording(long Id, int Mode, string Name, int Seed, string Prefix, string Action);

/// <summary>A validated recording to store; an unplayable one is kept but never handed out.</summary>
public sealed record NewRecording(int Mode, int Level, string Name, int Seed, string Prefix, string Action, bool Unplayable = false);

/// <summary>Where a recording stands with the verifier.</summary>
public enum VerifyState
{
    /// <summary>Not replayed yet.</summary>
    Waiting = 0,
    /// <summary>Replayed; <see cref="RecordingVerification.VerifiedScore"/> is what it scores.</summary>
    Verified = 1,
    /// <summary>Cannot be played to its end: out of matchmaking.</summary>
    Unplayable = 2,
    /// <summary>A later build replays it to another score than it was verified at: out of matchmaking, kept.</summary>
    Retired = 3,
    /// <summary>
    /// Verified by an older build and waiting for the newest one's replay; counts as verified meanwhile.
    /// Only the newest build replays these, so two builds running side by side during an upgrade do
    /// not replay each other's recordings back and forth.
    /// </summary>
    Rechecking = 4,
}

/// <summary>
/// A recording's verification: the latest replayed score and the build that computed it, and why
/// the last replay was given up (null when none was since the last stored replay).
/// </summary>
public sealed record RecordingVerification(VerifyState State, int? ReplayScore, int? VerifiedScore, string? Build, string? GivenUp = null);

/// <summary>A recording claimed for replaying, with its record in the matchmaking reply form.</summary>
public sealed record ClaimedRecording(long Id, int Mode, string Name, int Seed, string Prefix, string Action);

/// <summary>What the player told matchmaking about themselves.</summary>
public sealed record PlayerStats(int Level, int Wins, int Losses);

/// <summary>A board entry; <see cref="Verified"/> when a recording of the player in that mode replays to at least the score.</summary>
public sealed record BoardRow(string Name, int Score, bool Verified = false);

public sealed record BoardStanding(string Name, int Score, long Rank, bool Verified = false);

public sealed record BoardView(IReadOnlyList<BoardRow> Top, IReadOnlyList<BoardRow> Around, int RankBefore);

/// <param name="Shots">Shots of the matches reported with their hits (older games report none).</param>
public sealed record FeaturedStats(string Name, int Level, int Wins, int Losses, int FriendCount, int? FavouriteMode, long Shots = 0, long Hits = 0);

public sealed record Delivery(int Slot, int Amount);

/// <summary>A recording of a bot from the seed set; <see cref="Key"/> makes importing it twice a no-op.</summary>
public sealed record SeedRecording(string BotName, NewRecording Recording, string Key);

/// <summary>
/// Everything the server keeps. Every counter and best value changes in one statement, never by
/// reading it and writing it back, so parallel requests lose nothing on either database.
/// Times are whole seconds since 1970.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    string Kind { get; }

    Task InitializeAsync(CancellationToken ct);
    Task<bool> PingAsync(CancellationToken ct);

    Task<PlayerRow> GetOrCreatePlayerAsync(string deviceId, long now, CancellationToken ct);
    Task NoteTimeSyncAsync(string deviceId, long now, CancellationToken ct);

    /// <summary>Removes and returns the gold waiting for the player.</summary>
    Task<IReadOnlyList<Delivery>> TakeDeliveriesAsync(long playerId, CancellationToken ct);

    /// <summary>Records a claim unless the previous one is less than <paramref name="minInterval"/> seconds old.</summary>
    Task<bool> TryClaimPrizeAsync(long playerId, long now, long minInterval, CancellationToken ct);

    Task<FriendResult> AddFriendAsync(long playerId, string friendCode, long now, CancellationToken ct);

    /// <summary>Stores a recording and keeps only the newest <paramref name="keepPerMode"/> of the player in that mode.</summary>
    Task<long> AddRecordingAsync(long playerId, NewRecording recording, long now, int keepPerMode, CancellationToken ct);

    /// <summary>
    /// One recording of another player in the mode: level near the player's first, recordings not
    /// served to this player since <paramref name="recentSince"/> first; null when there is none.
    /// </summary>
    Task<StoredRecording?> FindOpponentAsync(long playerId, int mode, PlayerStats stats, long now, long recentSince, CancellationToken ct);

    /// <summary>Up to <paramref name="max"/> recordings in the mode by the maker of <paramref name="recordingId"/>, others first.</summary>
    Task<IReadOnlyList<StoredRecording>> FindRematchAsync(long playerId, long recordingId, int mode, PlayerStats stats, int max, long now, CancellationToken ct);

    /// <summary>Adds a reported match's shots and hits to the player's totals.</summary>
    Task AddShotsAsync(long playerId, int shots, int hits, CancellationToken ct);

    /// <summary>Keeps the greater of the stored and the posted value.</summary>
    Task PostScoreAsync(long playerId, string name, int board, int score, long now, CancellationToken ct);

    /// <summary>The board around the device; with <paramref name="verifiedOnly"/>, unverified mode bests are left out.</summary>
    Task<BoardView> GetBoardAsync(string deviceId, int board, int top, int before, int after, CancellationToken ct, bool verifiedOnly = false);

    /// <summary>The first <paramref name="count"/> entries of a board, best first.</summary>
    Task<IReadOnlyList<BoardRow>> GetBoardTopAsync(int board, int count, CancellationToken ct, bool verifiedOnly = false);

    /// <summary>Where the player with this friend code stands on each board they are on (rank from 1).</summary>
    Task<IReadOnlyDictionary<int, BoardStanding>> GetStandingsAsync(string friendCode, CancellationToken ct, bool verifiedOnly = false);

    // Verification.

    /// <summary>
    /// Claims up to <paramref name="max"/> recordings not yet replayed by <paramref name="build"/>
    /// (waiting ones first), in one statement, so that instances sharing the database never claim
    /// the same one; a claim older than <paramref name="staleBefore"/> (its instance died) is taken over.
    /// </summary>
    Task<IReadOnlyList<ClaimedRecording>> ClaimForVerificationAsync(string build, int max, long now, long staleBefore, CancellationToken ct);

    /// <summary>
    /// Stores a replay: its score (null: it cannot be played) and the build. The first replay sets
    /// the verified score and vouches for the maker's mode best; a later one that disagrees retires
    /// the recording. Returns the state it ends in.
    /// </summary>
    Task<VerifyState> StoreReplayAsync(long recordingId, string build, int? score, CancellationToken ct);

    /// <summary>
    /// Gives up a replay that could not finish (it ran out of time): the recording stays as it
    /// stands, unverified by <paramref name="build"/>, with the reason; its claim is left in place,
    /// so it is tried again only once the claim's lease has run out, and after
    /// <see cref="MaxReplayTries"/> such tries by one build that build claims it no more.
    /// </summary>
    Task GiveUpReplayAsync(long recordingId, string build, string reason, long now, CancellationToken ct);

    /// <summary>Replays of one recording that one build gives up before it stops trying.</summary>
    const int MaxReplayTries = 3;

    Task<RecordingVerification?> GetVerificationAsync(long recordingId, CancellationToken ct);

    /// <summary>The player featured in the week starting at <paramref name="weekStart"/>, picked once per week.</summary>
    Task<FeaturedStats?> GetFeaturedAsync(long weekStart, long activeSince, CancellationToken ct);

    Task<IReadOnlyList<string>> GetTuningValuesAsync(CancellationToken ct);

    Task PruneServedAsync(long before, CancellationToken ct);

    // Operator commands.
    Task<bool> SetBannedAsync(string deviceId, bool banned, CancellationToken ct);
    Task AddDeliveryAsync(string deviceId, int slot, int amount, long now, CancellationToken ct);
    Task SetTuneAsync(string name, string value, CancellationToken ct);
    Task<bool> RemoveTuneAsync(string name, CancellationToken ct);
    Task<IReadOnlyList<(string Name, string Value)>> ListTunesAsync(CancellationToken ct);
    Task<bool> ImportSeedAsync(SeedRecording seed, long now, CancellationToken ct);
    Task<long> CountRecordingsAsync(CancellationToken ct);
}
