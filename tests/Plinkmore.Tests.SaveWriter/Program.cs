using System.Globalization;
using Plinkmore;
using Plinkmore.Platform.Storage;

// Saves the store over and over until it is killed; the kill test then opens what is left.
// Usage: Plinkmore.Tests.SaveWriter <data folder> <number of keys>
// After each main save it prints the generation just written. Every generation sets
// "Generation" and every "Key<i>" to "<generation>`<i>", so a table is whole exactly when all
// keys carry the same generation.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Plinkmore.Tests.SaveWriter <data folder> <number of keys>");
    return 2;
}
AppStorage.DataPath = args[0];
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
Saver.Open();
int generation = Saver.GetInt("Generation");
while (true)
{
    generation++;
    Saver.Set("Generation", generation);
    for (int i = 0; i < keys; i++)
        Saver.Set("Key" + i.ToString(CultureInfo.InvariantCulture), generation.ToString(CultureInfo.InvariantCulture) + "`" + i.ToString(CultureInfo.InvariantCulture));
    Saver.Save();
    Console.Out.WriteLine(generation);
    if (generation % 3 == 0) Saver.Save(true);
}
