using System.Diagnostics;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Tests.Persistence;

/// <summary>
/// A process paying out a stored gold delivery is killed at each step of the payout's save: what it
/// leaves holds the gold either still waiting or paid, never both and never neither.
/// </summary>
[Collection("Game")]
public sealed class DeliveryKillTests : SaverFixture
{
    [Theory]
    [InlineData("temp-created")]
    [InlineData("temp-half")]
    [InlineData("temp-flushed")]
    [InlineData("renamed")]
    public void A_delivery_killed_mid_payout_is_paid_exactly_once(string step)
    {
        var start = new ProcessStartInfo(SaveWriterProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { SaveWriterProcess.WriterPath(), "pay", Dir, step }) start.ArgumentList.Add(a);
        using (var process = Process.Start(start)!)
        {
            using var paused = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) => { if (e.Data == "paused") paused.Set(); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            bool reached = paused.Wait(TimeSpan.FromSeconds(60));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.True(reached, "the payout never reached " + step);
        }

        AppStorage.DataPath = Dir;
        Saver.ResetStatics();
        Saver.Open();
        int gold = Saver.GetInt("Currency"), waiting = Saver.GetInt("PDelivery0");
        Assert.True((gold, waiting) is (50, 0) or (0, 50), $"gold {gold}, waiting {waiting}");
        // The next payout (the next unlock check's end) settles it: 50 once.
        Plinkmore.Menus.PayDeliveries();
        Assert.Equal(50, Saver.GetInt("Currency"));
        Assert.Equal(0, Saver.GetInt("PDelivery0"));
        Assert.False(Plinkmore.Menus.PayDeliveries());
        Assert.Equal(50, Saver.GetInt("Currency"));
    }
}
