using System.Globalization;
using Plinkmore;
using Plinkmore.Platform.Storage;

// Saves the store over and over; the kill test then opens what is left.
// Usage: Plinkmore.Tests.SaveWriter <data folder> <number of keys> [<step> <main|backup> <generation>]
// Every generation sets "Generation" and every "Key<i>" to "<generation>`<i>", so a table is whole
// exactly when all keys carry the same generation; every third generation also writes the backup.
// With a step, the writer prints "paused" when the write of that file in that generation reaches
// the step (see Saver.WriteStep) and waits there to be killed; without one it runs until killed.
// Usage: Plinkmore.Tests.SaveWriter pay <data folder> <step>: stores a gold delivery, then pays it
// out and prints "paused" when the payout's write of the main file reaches the step.
if (args is ["pay", var payFolder, var payStep])
{
    AppStorage.DataPath = payFolder;
    Saver.Open();
    Saver.Set("PDelivery0", 50);
    Saver.Save();
    string main = Saver.FileNameOf(false);
    Saver.WriteStep = (reached, name) =>
    {
        if (reached != payStep || name != main) return;
        Console.Out.WriteLine("paused");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
    Menus.PayDeliveries();
    Console.Out.WriteLine("paid");
    return 0;
}
if (args.Length is not (2 or 5))
{
    Console.Error.WriteLine("usage: Plinkmore.Tests.SaveWriter <data folder> <number of keys> [<step> <main|backup> <generation>]");
    return 2;
}
AppStorage.DataPath = args[0];
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
int generation = 0;
if (args.Length == 5)
{
    string step = args[2], file = Saver.FileNameOf(args[3] == "backup");
    int at = int.Parse(args[4], CultureInfo.InvariantCulture);
    Saver.WriteStep = (reached, name) =>
    {
        if (reached != step || name != file || generation != at) return;
        Console.Out.WriteLine("paused");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}
Saver.Open();
generation = Saver.GetInt("Generation");
while (true)
{
    generation++;
    Saver.Set("Generation", generation);
    for (int i = 0; i < keys; i++)
        Saver.Set("Key" + i.ToString(CultureInfo.InvariantCulture), generation.ToString(CultureInfo.InvariantCulture) + "`" + i.ToString(CultureInfo.InvariantCulture));
    Saver.Save();
    if (generation % 3 == 0) Saver.Save(true);
}
