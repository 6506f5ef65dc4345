using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

// The save file "faults.def" and its backup "2faults.def": two lines of UTF-8, the check value
// and the data line of scrambled keys and values separated by grave accents.
//
// How this stays safe:
// - A save writes a temporary file in the same folder, flushes it to storage and renames it over
//   the old file, so the file on disk is always the old content or the new, never half of it.
// - A file that exists but fails (unreadable, not ours, check value wrong) is renamed aside before
//   anything can be written over it, and reported once. While the table comes from such a failed
//   open, the backup is left alone: it may be the last good copy.
// - No value can split the data line: values holding any line break are written as "0", and the
//   reader splits lines at line feeds only. Unpaired surrogates are written as U+FFFD so that the
//   text read back is the text the check value was computed over.
// - The check value also takes in a hash of the whole data line, so that a changed digit or a
//   changed key letter is caught, not only a change of a value's first character or of the length.
// - A damaged file of any kind never throws out of Open: the backup is tried, then the store
//   starts empty.
public static partial class Saver
{
    /// <summary>The folder of both files; set by every <see cref="Open(bool)"/>.</summary>
    public static string? ThePath;

    /// <summary>The check key whose character codes seed the check value (12 ASCII characters).
    /// A setting so that a build can choose its own; every build that reads the same files must agree.</summary>
    public static string SettingsDeviceID = DefaultCheckKey;

    /// <summary>Above 0, opening and saving write debug lines to the log (never the check key,
    /// never the values).</summary>
    public static int ShowDebug;

    /// <summary>Development builds: log "SaverFailed000"/"SaverFailed111" and quit when a save file
    /// fails to read, so that damage is noticed. Off in every build that players get.</summary>
    public static bool StopOnDamagedFile;

    /// <summary>How <see cref="StopOnDamagedFile"/> quits; replaceable for tests and hosts.</summary>
    public static Action QuitApplication = DefaultQuit;

    /// <summary>True while the table comes from an open that found a damaged file and no good
    /// copy; backups are not written then.</summary>
    internal static bool OpenFailed;

    // Damaged files that could not be renamed aside; nothing is written over them.
    static readonly HashSet<string> NotKeptAside = new(StringComparer.Ordinal);
    // The files whose last save failed: each is reported when it starts failing, not at every try.
    static readonly HashSet<string> FailingSaves = new(StringComparer.Ordinal);
    static bool backupHeldLogged;

    /// <summary>Called at each step of a file write with the step's name and the file's name, so the
    /// crash tests can stop a writer at an exact point: "temp-created", "temp-half", "temp-flushed", "renamed".</summary>
    internal static Action<string, string>? WriteStep;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static void DefaultQuit() => Environment.Exit(1);

    internal static string FileNameOf(bool backup) => backup ? BackupPrefix + fileName : fileName;

    // ---- open ----

    public static void Open() => Open(false);

    /// <summary>Reads the main file, or the backup when <paramref name="OpenBackup"/> is true, into
    /// the table. A missing or failing main file falls back to the backup. When a file failed and
    /// no good copy was found the table is empty and the store counts as open; when there was no
    /// file at all (a first run) table and state are left as they were.</summary>
    public static void Open(bool OpenBackup)
    {
        ThePath = GetPath();
        var outcome = Load(OpenBackup);
        if (outcome == LoadOutcome.Good) return;
        if (!OpenBackup)
        {
            var fromBackup = Load(true);
            if (fromBackup == LoadOutcome.Good) return;
            if (fromBackup == LoadOutcome.Damaged) outcome = LoadOutcome.Damaged;
        }
        if (outcome == LoadOutcome.Damaged)
        {
            myData = NewTable();
            OpenFailed = true;
            saverState = 1;
        }
    }

    internal enum LoadOutcome { Good, Missing, Damaged }

    internal enum Damage { None, NotANumber, CheckMismatch, Other }

    /// <summary>The result of reading a file's bytes: the table when the file is good, else why not.</summary>
    internal readonly record struct ReadResult(Dictionary<string, string>? Table, Damage Damage, string Reason);

    static LoadOutcome Load(bool backup)
    {
        string name = FileNameOf(backup);
        string path = Path.Combine(ThePath!, name);
        ReadResult result;
        long size = 0;
        try
        {
            byte[]? bytes = ReadBytes(path, out string? unreadable);
            if (bytes is null && unreadable is null) return LoadOutcome.Missing;
            size = bytes?.Length ?? 0;
            result = bytes is null ? new(null, Damage.Other, unreadable!) : Read(bytes);
        }
        catch (Exception e)
        {
            result = new(null, Damage.Other, e.Message);
        }

        if (result.Table is not null)
        {
            myData = result.Table;
            saverState = 1;
            OpenFailed = false;
            NotKeptAside.Remove(path);
            return LoadOutcome.Good;
        }

        if (ShowDebug > 0 && result.Damage == Damage.Other) Log.Info("Error: " + result.Reason);
        bool kept = KeepAside(path, out string? aside);
        string where = aside is not null ? "kept as " + Path.GetFileName(aside)
            : kept ? "it was removed before it could be kept" : "could not be kept aside, so it will not be written over";
        Log.Warning($"Save file {name} is damaged ({result.Reason}); {where}");
        if (StopOnDamagedFile && result.Damage is Damage.NotANumber or Damage.CheckMismatch)
        {
            // The file's text stays out of the log (it holds the player's secret); it is kept aside.
            string code = result.Damage == Damage.NotANumber ? "SaverFailed000" : "SaverFailed111";
            Log.Error($"{code}{backup}: {size} bytes, {where}");
            QuitApplication();
        }
        return LoadOutcome.Damaged;
    }

    /// <summary>The file's bytes; null with no reason when it does not exist, null with a reason
    /// when it exists but cannot be read, is far too large to be a save or is no file at all (a
    /// folder, a pipe, a device: none of them is waited on or read past the cap).</summary>
    static byte[]? ReadBytes(string path, out string? unreadable)
    {
        unreadable = null;
        var outcome = SafeFile.TryReadAllBytes(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == SafeFile.Outcome.Read) return bytes;
        if (outcome != SafeFile.Outcome.Missing) unreadable = reason;
        return null;
    }

    /// <summary>Decodes a file's bytes into a complete table, or says why it is not a good save.
    /// Never returns part of a table.</summary>
    internal static ReadResult Read(ReadOnlySpan<byte> bytes)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return new(null, Damage.Other, "not UTF-8 text"); }

        int firstEnd = text.IndexOf('\n');
        string first = firstEnd < 0 ? text : text[..firstEnd];
        if (!int.TryParse(first, NumberStyles.Integer, Invariant, out int stored))
            return new(null, Damage.NotANumber, "first line is not a number");
        if (firstEnd < 0 || firstEnd == text.Length - 1)
            return new(null, Damage.Other, "data line missing");

        // Lines end at line feeds only: a carriage return written by an older save stays inside its value.
        int lineEnd = text.IndexOf('\n', firstEnd + 1);
        if (lineEnd < 0) lineEnd = text.Length;
        string line = text.Substring(firstEnd + 1, lineEnd - firstEnd - 1);
        if (ShowDebug > 0) Log.Info($"Openstuff: {line.Length} chars");

        var table = NewTable();
        int k = CheckKeySum();
        int fields = 0;
        // An empty table saves an empty line: no fields at all, not one empty field.
        if (line.Length > 0)
        {
            string[] parts = line.Split(Separator);
            fields = parts.Length;
            for (int i = 0; i + 1 < parts.Length; i += 2)
            {
                string value = parts[i + 1];
                if (value.Length == 0) return new(null, Damage.Other, "empty value");
                string key = defuscate(parts[i]);
                if (ShowDebug > 0) Log.Info($"OPEN0: {parts[i]} ({key})");
                k += value[0];
                if (value.Length > 8) value = value.Replace(SeparatorInValue, "`");
                table[key] = value;
            }
        }
        if (ShowDebug > 0) Log.Info($"Opening {fields} fields (length: {line.Length})");

        if (CheckValue(k, fields, line) != stored)
        {
            if (ShowDebug > 0) Log.Info($"Failed Verify: {fields} fields (length: {line.Length}) against {stored}");
            return new(null, Damage.CheckMismatch, "check value does not match");
        }
        if (ShowDebug > 0) Log.Info("Passed Verify");
        return new(table, Damage.None, "");
    }

    /// <summary>Renames a damaged file aside so that nothing is written over it. False when it
    /// could not be moved; <paramref name="aside"/> is null when the file had gone already.</summary>
    static bool KeepAside(string path, out string? aside)
    {
        try
        {
            aside = SafeFile.SetAside(path, KeptAsideInfix);
        }
        catch (Exception)
        {
            aside = null;
            NotKeptAside.Add(path);
            return false;
        }
        NotKeptAside.Remove(path);
        return true;
    }

    // ---- save ----

    public static void Save() => Save(false);

    /// <summary>Writes the table to the main file, or to the backup when <paramref name="IsBackup"/>
    /// is true. A failed save leaves the previous file whole and the state unchanged, so the next
    /// save tries again.</summary>
    public static void Save(bool IsBackup)
    {
        // Saving a store that was never opened would write an empty table over the player's file.
        VerifySaver();
        string name = FileNameOf(IsBackup);
        string folder = ThePath ??= GetPath();
        string path = Path.Combine(folder, name);

        if (IsBackup && OpenFailed)
        {
            if (!backupHeldLogged) Log.Info($"Backup {name} not written: this session started from a damaged save");
            backupHeldLogged = true;
            return;
        }
        try
        {
            // Said plainly rather than as the system's "could not find a part of the path".
            if (!Directory.Exists(folder)) throw new IOException($"the data folder {folder} is not there");
            if (NotKeptAside.Contains(path) && !KeepAside(path, out _))
                throw new IOException("a damaged file that could not be moved aside stands in its place");
            string text = BuildFileText(myData, out int entries, out int lineLength);
            int byteCount = Utf8.GetByteCount(text);
            if (byteCount > MaxFileBytes) throw new IOException($"the save would be {byteCount} bytes");
            WriteReplacing(path, Utf8.GetBytes(text));
            // Only the main file is what the next start reads: a backup alone does not make the table saved.
            if (!IsBackup) saverState = 1;
            FailingSaves.Remove(name);
            if (ShowDebug > 0) Log.Info($"Saved {entries} chunks (length: {lineLength})");
        }
        catch (Exception e)
        {
            // Reported once per run of failures; the old file is untouched, the table stays as it
            // is and unsaved, and the next save tries again.
            bool first = FailingSaves.Count == 0;
            if (FailingSaves.Add(name))
            {
                Log.Warning($"Could not write save file {name}: {e.Message}");
                // One popup while saving fails, however many of the two files fail with it.
                if (first) Menus.ReportSaveFailure();
            }
        }
    }

    /// <summary>The whole file: check value, line feed, data line, line feed.</summary>
    internal static string BuildFileText(Dictionary<string, string> table, out int entries, out int lineLength)
    {
        var line = new StringBuilder(64 + table.Count * 24);
        int k = CheckKeySum();
        entries = 0;
        foreach (var (key, raw) in table)
        {
            if (string.IsNullOrEmpty(raw)) continue; // an empty value means "absent"
            string value = ValueForFile(raw);
            if (entries > 0) line.Append(Separator);
            line.Append(obfuscate(key)).Append(Separator).Append(value);
            k += value[0];
            entries++;
        }
        string data = line.ToString();
        lineLength = data.Length;
        return CheckValue(k, 2 * entries, data).ToString(Invariant) + "\n" + data + "\n";
    }

    /// <summary>A value as the data line holds it: "0" for text with a line break, grave accents
    /// replaced, unpaired surrogates as U+FFFD.</summary>
    internal static string ValueForFile(string value)
    {
        bool grave = false, surrogate = false;
        foreach (char c in value)
        {
            if (IsLineBreak(c)) return BrokenLineValue;
            if (c == Separator) grave = true;
            else if (char.IsSurrogate(c)) surrogate = true;
        }
        if (surrogate) value = ReplaceLoneSurrogates(value);
        if (grave) value = value.Replace(Separator.ToString(), SeparatorInValue);
        return value;
    }

    // Every character that some reader takes as the end of a line.
    static bool IsLineBreak(char c) =>
        c is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029';

    static string ReplaceLoneSurrogates(string value)
    {
        var chars = value.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    /// <summary>Writes the bytes to a temporary file beside the target, flushes them to storage
    /// and renames the temporary file over the target.</summary>
    static void WriteReplacing(string path, byte[] bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            string name = Path.GetFileName(path);
            // Whatever stands at the temporary name (a link, a pipe) is removed first, never written through.
            SafeFile.ClearForWriting(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
            {
                WriteStep?.Invoke("temp-created", name);
                int half = bytes.Length / 2;
                stream.Write(bytes, 0, half);
                if (WriteStep != null)
                {
                    stream.Flush(); // the half is in the file when a test stops the writer here
                    WriteStep("temp-half", name);
                }
                stream.Write(bytes, half, bytes.Length - half);
                stream.Flush(flushToDisk: true);
            }
            WriteStep?.Invoke("temp-flushed", name);
            File.Move(temp, path, overwrite: true);
            WriteStep?.Invoke("renamed", name);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the next save truncates it */ }
            throw;
        }
    }

    // ---- key scramble and check value ----

    /// <summary>Scrambles a key: each character rotated by the key's length plus the scramble
    /// offset within ' '..'}'; a grave accent result is written as character 30.</summary>
    internal static string obfuscate(string key)
    {
        int by = key.Length + ScrambleOffset;
        return string.Create(key.Length, (key, by), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = Rotate(state.key[i], state.by);
                span[i] = c == Separator ? ScrambledSeparator : c;
            }
        });
    }

    /// <summary>Undoes <see cref="obfuscate"/>.</summary>
    internal static string defuscate(string scrambled)
    {
        int by = -(scrambled.Length + ScrambleOffset);
        return string.Create(scrambled.Length, (scrambled, by), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = state.scrambled[i];
                span[i] = Rotate(c == ScrambledSeparator ? Separator : c, state.by);
            }
        });
    }

    // Keys hold ' '..'}'; anything else is folded into that range too, so that no key can put a
    // line break or a separator into the file.
    static char Rotate(char c, int by)
    {
        int r = (c - ScrambleFirst + by) % ScrambleCount;
        if (r < 0) r += ScrambleCount;
        return (char)(ScrambleFirst + r);
    }

    static int CheckKeySum()
    {
        int sum = 0;
        foreach (char c in SettingsDeviceID) sum += c;
        return sum;
    }

    /// <summary>The check value of a data line with F fields whose values' first characters,
    /// with the check key, sum to K.</summary>
    internal static int CheckValue(int k, int fields, string line)
    {
        uint hash = HashBasis;
        foreach (char c in line) hash = (hash ^ c) * HashPrime;
        return unchecked(CheckA * k + (CheckB * fields + CheckC) * (line.Length + CheckD) + CheckE + (int)hash);
    }
}
