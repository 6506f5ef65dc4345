using System.Diagnostics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Web;

namespace Plinkmore.Tests;

/// <summary>
/// Frames on the fixed clock for a game that talks to a server on loopback. A frame takes at least
/// a millisecond of wall time; while a web request runs, game time goes no faster than the wall
/// clock, so a limit the game counts in game time gives a slow (loaded) server as long as a device
/// would, and a quick one costs next to nothing.
/// </summary>
internal static class Paced
{
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double maxGameSeconds)
    {
        var clock = host.World.Clock;
        double end = clock.Time + maxGameSeconds;
        var wall = Stopwatch.StartNew();
        double gameFrom = clock.Time, wallFrom = 0;
        while (!condition())
        {
            if (clock.Time > end) return false;
            host.RunFrame();
            if (WebRequest.Running <= 0)
            {
                Thread.Sleep(1);
                gameFrom = clock.Time;
                wallFrom = wall.Elapsed.TotalSeconds;
                continue;
            }
            double ahead = (clock.Time - gameFrom) - (wall.Elapsed.TotalSeconds - wallFrom);
            if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return true;
    }
}
