namespace Plinkmore;

// Every fixed number and name of the save store, in one place. The value encodings, the key
// scramble and the check constants decide how a save reads back: change one and the saves written
// before fail their check or decode to other values. Keep them the same in every build.
public static partial class Saver
{
    // Integers are stored as IntMultiplier * (v + IntOffset). Values from IntMin to IntMax fit.
    internal const int IntMultiplier = 3;
    internal const int IntOffset = 2347;
    internal const int IntMin = int.MinValue / IntMultiplier - IntOffset;
    internal const int IntMax = int.MaxValue / IntMultiplier - IntOffset;

    // Floats are stored as (x + FloatOffset) * FloatMultiplier. The multiplier is a power of two so
    // that it costs no precision; the offset costs a few low bits for values much smaller than it.
    internal const float FloatOffset = 1.25f;
    internal const float FloatMultiplier = 4f;

    // Booleans are a random number from this range (inclusive), odd for true and even for false,
    // stored with the integer encoding. One above BoolHigh can occur.
    internal const int BoolLow = 314;
    internal const int BoolHigh = 792;

    // Dates: the en-US general form, written with a fixed pattern so that the text is plain ASCII
    // on every machine (some culture data puts a narrow no-break space before AM/PM).
    internal const string DateCulture = "en-US";
    internal const string DatePattern = "M/d/yyyy h:mm:ss tt";
    internal static readonly DateTime DefaultDate = new(2011, 1, 1, 1, 0, 0);

    // The files.
    public const string fileName = "faults.def";
    internal const string BackupPrefix = "2";
    internal const string TempSuffix = ".tmp";
    internal const string KeptAsideInfix = ".damaged-";
    // A save of a few hundred keys is a few kilobytes; anything near this is not one of ours.
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    // The data line.
    internal const char Separator = '`';
    internal const string SeparatorInValue = "-_-_X_-_-";
    internal const string BrokenLineValue = "0";
    internal const char ScrambledSeparator = (char)30;

    // Key scramble: printable characters from ' ' to '}' rotated by the key length plus this.
    internal const int ScrambleOffset = 41;
    internal const int ScrambleFirst = 32;
    internal const int ScrambleCount = 94;

    // Check value: A*K + (B*F + C)*(L + D) + E + hash of the data line, in 32-bit arithmetic.
    internal const string DefaultCheckKey = "vR4#kq9Zp!mW";
    internal const int CheckA = 7;
    internal const int CheckB = 13;
    internal const int CheckC = 5;
    internal const int CheckD = 11;
    internal const int CheckE = 29;
    internal const uint HashBasis = 2166136261;
    internal const uint HashPrime = 16777619;
}
