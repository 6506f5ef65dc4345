using System.Globalization;
using Plinkmore.Platform;

namespace Plinkmore;

// Tuning variables: named numbers and texts the game declares with defaults and the server may
// override at the end of the unlock reply. Values live in the save store, so they hold offline.
public partial class Menus
{
    public static Dictionary<string, float> Tunes = new();
    public static Dictionary<string, string> TunesStrings = new();
    public static List<string> TunesList = new();
    public static List<bool> TuningVariableIsString = new();
    public static bool ReceivedTuneVariable;
    public static bool RefreshedTunes;

    /// <summary>The sensible range of each numeric variable; a server value outside it is refused.</summary>
    static readonly Dictionary<string, (float min, float max)> s_tuneRanges = new();
    /// <summary>The longest text a text variable takes from the server.</summary>
    public const int MaxTuneStringLength = 200;

    /// <summary>
    /// Declares the variables (saved values, or the defaults on the first start that runs tuning).
    /// The server's values are applied by every successful unlock check (<see cref="ApplyServerTunes"/>),
    /// so none waits here; a reply that came before the menus is applied now.
    /// </summary>
    public void InitializeTunes()
    {
        ResetTunes();
        RefreshedTunes = Saver.GetBoolean("RefreshedTunes");
        Game.InitializeTune();
        // As an odd integer: a boolean's encoding draws from the gameplay generator, which a start-up must not move.
        Saver.Set("RefreshedTunes", 1);
        if (!ReceivedTuneVariable) return;
        Game.ApplyTunes(onlyChanged: true);
        if (Remotes.TuneData.Length > 0) ApplyServerTunes();
    }

    /// <summary>The last unlock reply's values, put in force.</summary>
    public static void ApplyServerTunes()
    {
        if (!ReceivedTuneVariable) return;
        if (ParseServerTunes(Remotes.TuneData, Remotes.TuneOffset)) Game.ApplyTunes(onlyChanged: false);
    }

    public static void TuneAdd(string SaverVar, float Var) => TuneAdd(SaverVar, Var, float.MinValue, float.MaxValue);

    /// <summary>Declares a numeric variable with its default and the range a server value must keep to.</summary>
    public static void TuneAdd(string SaverVar, float Var, float Min, float Max)
    {
        TuningVariableIsString.Add(false);
        ReceivedTuneVariable = true;
        s_tuneRanges[SaverVar] = (Min, Max);
        float value = Var;
        if (Saver.Get(SaverVar).Length == 0 || !RefreshedTunes) Saver.Set(SaverVar, Var);
        else
        {
            value = Saver.GetFloat(SaverVar);
            if (!InRange(SaverVar, value)) { value = Var; Saver.Set(SaverVar, Var); }
        }
        Tunes[SaverVar] = value;
        TunesList.Add(SaverVar);
    }

    public static void TuneAdd(string SaverVar, string Var)
    {
        TuningVariableIsString.Add(true);
        ReceivedTuneVariable = true;
        string value = Var;
        if (Saver.Get(SaverVar).Length == 0 || !RefreshedTunes) Saver.Set(SaverVar, Var);
        else value = Saver.Get(SaverVar);
        TunesStrings[SaverVar] = value;
        TunesList.Add(SaverVar);
    }

    static bool InRange(string name, float v) =>
        float.IsFinite(v) && (!s_tuneRanges.TryGetValue(name, out var r) || (v >= r.min && v <= r.max));

    /// <summary>The server's values from <paramref name="UnusedAtStart"/> on, matched to the declared variables by position.</summary>
    /// <returns>whether the values were applied</returns>
    public static bool ParseServerTunes(string[] OriginalArray, int UnusedAtStart)
    {
        bool applied = false;
        int count = Math.Max(0, OriginalArray.Length - Math.Max(0, UnusedAtStart));
        if (count == 0)
        {
            // Our server sends none until an operator sets one: worth a note, not an error.
            Log.Info("Game.InitializeTune() defined tune variables, but we didn't receive any back from server");
            return false;
        }
        if (count >= TunesList.Count)
        {
            for (int i = 0; i < count; i++)
            {
                var value = OriginalArray[UnusedAtStart + i];
                if (i >= TunesList.Count)
                {
                    Log.Warning("More server tunes than expected. Value: " + value);
                    continue;
                }
                var name = TunesList[i];
                if (TuningVariableIsString[i])
                {
                    if (value.Length > MaxTuneStringLength) { Log.Error("Tuning variable named " + name + " is too long; the old value stays"); continue; }
                    TunesStrings[name] = value;
                    Saver.Set(name, value);
                }
                else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    if (!InRange(name, f)) { Log.Error("Tuning variable named " + name + " is out of its range: " + value + "; the old value stays"); continue; }
                    Tunes[name] = f;
                    Saver.Set(name, f);
                }
                else
                    Log.Error("Tuning variable named " + name + " is a number according to Game.InitializeTune(), but the server variable couldn't be parsed");
            }
            applied = true;
            Saver.Save();
        }
        if (TunesList.Count > 0 && count != TunesList.Count)
            Log.Error("Game.InitializeTune() defined " + TunesList.Count + " tunes, but we received " + count + " from server");
        return applied;
    }

    public static float Tune(string Name)
    {
        if (Tunes.TryGetValue(Name, out var v)) return v;
        Log.Error("Tune key " + Name + " not present in Tunes dictionary");
        return 0;
    }

    public static string TuneString(string Name)
    {
        if (TunesStrings.TryGetValue(Name, out var v)) return v;
        Log.Error("Tune key " + Name + " not present in TunesStrings dictionary");
        return "";
    }

    [ResetsStatics]
    static void ResetTunes()
    {
        Tunes = new();
        TunesStrings = new();
        TunesList = new();
        TuningVariableIsString = new();
        s_tuneRanges.Clear();
        ReceivedTuneVariable = false;
        RefreshedTunes = false;
    }
}
